using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Rendering;

/// <summary>
/// A picture on the GPU, premultiplied, plus the rounded-corner variants the renderer made of it
/// (disposed with it). Main loop only.
/// </summary>
internal sealed class DesktopTexture(Texture2D texture) : ITexture
{
    private const int MaxVariants = 4;
    private readonly List<((int Rx, int Ry) Key, Texture2D Texture)> variants = new();

    public Texture2D Texture { get; } = texture;

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public bool IsDisposed => Texture.IsDisposed;

    /// <summary>
    /// The picture with its corners cut round (radii in texels), made once per radius. A variant pushed
    /// out of the cache goes to <paramref name="retired"/> instead of being disposed: the frame's batch
    /// may still hold a draw of it, so the caller disposes it once the batch has been drawn.
    /// </summary>
    internal Texture2D Rounded(int rx, int ry, ICollection<Texture2D> retired)
    {
        for (var i = 0; i < variants.Count; i++)
        {
            if (variants[i].Key == (rx, ry))
                return variants[i].Texture;
        }

        var pixels = new byte[Width * Height * 4];
        Texture.GetData(pixels);
        RoundedMask.Apply(pixels, Width, Height, rx, ry);
        var rounded = new Texture2D(Texture.GraphicsDevice, Width, Height, false, SurfaceFormat.Color);
        rounded.SetData(pixels);
        // A picture shown at many sizes must not keep a copy per size forever.
        if (variants.Count == MaxVariants)
        {
            retired.Add(variants[0].Texture);
            variants.RemoveAt(0);
        }

        variants.Add(((rx, ry), rounded));
        return rounded;
    }

    public void Dispose()
    {
        foreach (var (_, variant) in variants)
            variant.Dispose();
        variants.Clear();
        Texture.Dispose();
    }
}

/// <summary>Makes GPU textures from straight RGBA pixels, premultiplying them first. Main loop only.</summary>
internal sealed class DesktopTextureFactory(GraphicsDevice device) : ITextureFactory
{
    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        var pixels = Premultiplied(rgba);
        var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return new DesktopTexture(texture);
    }

    /// <summary>The renderer blends premultiplied colours; a straight pixel would leave a bright fringe at soft edges.</summary>
    internal static byte[] Premultiplied(ReadOnlySpan<byte> rgba)
    {
        var pixels = rgba.ToArray();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a == 255)
                continue;
            pixels[i] = (byte)((pixels[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((pixels[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((pixels[i + 2] * a + 127) / 255);
        }

        return pixels;
    }
}
