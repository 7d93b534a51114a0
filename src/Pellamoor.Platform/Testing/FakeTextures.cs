using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Testing;

/// <summary>A texture kept in memory as straight RGBA, for tests without a GPU.</summary>
public sealed class FakeTexture(RgbaImage image) : ITexture
{
    public RgbaImage Image { get; } = image;

    public int Width => Image.Width;

    public int Height => Image.Height;

    public bool IsDisposed { get; private set; }

    public void Dispose() => IsDisposed = true;
}

/// <summary>Makes <see cref="FakeTexture"/>s and remembers each one made.</summary>
public sealed class FakeTextureFactory : ITextureFactory
{
    private readonly List<FakeTexture> created = new();

    public IReadOnlyList<FakeTexture> Created
    {
        get
        {
            lock (created)
                return created.ToList();
        }
    }

    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = new FakeTexture(new RgbaImage(width, height, rgba.ToArray()));
        lock (created)
            created.Add(texture);
        return texture;
    }
}

/// <summary>
/// Scales <see cref="FakeTexture"/>s on the processor with the codec's bilinear filter, halving first
/// while the reduction is more than half, like the GPU scaler. For tests only: the app scales on the GPU.
/// </summary>
public sealed class CpuTextureScaler : ITextureScaler
{
    private readonly StbImageCodec codec = new();

    public int ScaleCount { get; private set; }

    public ITexture Scale(ITexture source, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScaleCount++;
        var image = Pixels(source);
        while (image.Width > 2 * width || image.Height > 2 * height)
            image = codec.Scale(image, Math.Max(width, image.Width / 2), Math.Max(height, image.Height / 2));
        return new FakeTexture(codec.Scale(image, width, height));
    }

    public RgbaImage ReadPixels(ITexture texture) => Pixels(texture);

    private static RgbaImage Pixels(ITexture texture) =>
        texture is FakeTexture fake ? fake.Image : throw new ArgumentException("not a FakeTexture", nameof(texture));
}
