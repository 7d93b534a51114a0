using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Utilities;

/// <summary>
/// Makes picked pictures smaller before upload: a picture over a pixel budget is scaled down, aspect
/// kept, so that its shorter side is the budget's width — never up, and never past the budget's pixel
/// count or <see cref="MaxSide"/> on its longer side (a narrow, tall picture). The scaling runs where
/// textures live (the GPU), through the scaler set by the composition root. Main loop only.
/// </summary>
public static class TextureCompress
{
    /// <summary>The longest side a reduced picture may have: well inside what every GPU takes.</summary>
    public const int MaxSide = 4096;

    private static ITextureScaler? scaler
    {
        get => AppScope.Find<ITextureScaler>();
        set => AppScope.Put(value);
    }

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
    /// as a pixel count). The shorter side becomes <paramref name="w"/>, the other computed in single
    /// precision and rounded half to even — unless that would enlarge the picture or make a side
    /// longer than <see cref="MaxSide"/>: then both sides shrink by the largest factor that keeps the
    /// picture within the budget's pixel count and <see cref="MaxSide"/>.
    /// </summary>
    public static (int Width, int Height)? TargetSize(int width, int height, int w, int h)
    {
        if ((long)w * h >= (long)width * height)
            return null;
        var shorter = Math.Min(width, height);
        var longer = Math.Max(width, height);
        var scaledLonger = MathF.Round((float)longer / shorter * w, MidpointRounding.ToEven);
        if (w <= shorter && scaledLonger <= MaxSide)
            return width > height ? ((int)scaledLonger, w) : (w, (int)scaledLonger);

        // A narrow picture: the shorter side cannot reach the budget's width without growing or
        // making the picture too long, so it is scaled down as a whole instead.
        var factor = Math.Min(1.0, Math.Min(Math.Sqrt((double)w * h / ((double)width * height)), (double)MaxSide / longer));
        var newWidth = Math.Max(1, (int)Math.Floor(width * factor));
        var newHeight = Math.Max(1, (int)Math.Floor(height * factor));
        return (newWidth, newHeight);
    }
}
