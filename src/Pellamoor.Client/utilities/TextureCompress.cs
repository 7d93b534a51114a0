using Pellamoor.Platform.Rendering;

namespace Pellamoor.Utilities;

/// <summary>
/// Makes picked pictures smaller before upload: a picture over a pixel budget is scaled down, aspect
/// kept, so that its shorter side is the budget's width. The scaling runs where textures live (the
/// GPU), through the scaler set by the composition root. Main loop only.
/// </summary>
public static class TextureCompress
{
    private static ITextureScaler? scaler;

    /// <summary>Sets the scaler (null where no GPU exists: pictures over the budget then cannot be reduced).</summary>
    public static void Init(ITextureScaler? textureScaler) => scaler = textureScaler;

    public static void Reset() => scaler = null;

    /// <summary>The scaler set by <see cref="Init"/>, if any.</summary>
    public static ITextureScaler? Scaler => scaler;

    /// <summary>
    /// <paramref name="texture"/> itself when <paramref name="w"/> × <paramref name="h"/> pixels hold it,
    /// else a new, smaller texture of <see cref="TargetSize"/>; the source is unchanged.
    /// </summary>
    /// <exception cref="InvalidOperationException">The picture needs scaling and no scaler is set.</exception>
    public static ITexture CompressTexture(ITexture texture, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (TargetSize(texture.Width, texture.Height, w, h) is not { } size)
            return texture;
        var current = scaler ?? throw new InvalidOperationException("no texture scaler: pictures cannot be reduced");
        return current.Scale(texture, size.Width, size.Height);
    }

    /// <summary>
    /// The size a <paramref name="width"/> × <paramref name="height"/> picture is reduced to for the
    /// budget <paramref name="w"/> × <paramref name="h"/>, or null when it fits (the budget is compared
    /// as a pixel count; <paramref name="h"/> takes part only there). The shorter side becomes
    /// <paramref name="w"/>; the other is computed in single precision and rounded half to even.
    /// </summary>
    public static (int Width, int Height)? TargetSize(int width, int height, int w, int h)
    {
        if ((long)w * h >= (long)width * height)
            return null;
        if (width > height)
            return ((int)MathF.Round((float)width / height * w, MidpointRounding.ToEven), w);
        return (w, (int)MathF.Round((float)height / width * w, MidpointRounding.ToEven));
    }
}
