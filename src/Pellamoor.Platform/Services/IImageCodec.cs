namespace Pellamoor.Platform.Services;

/// <summary>A decoded picture: straight (not premultiplied) RGBA, 4 bytes per pixel, rows top to bottom.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"{width}×{height} RGBA needs {(long)width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }
}

/// <summary>Thrown when bytes are not a picture the codec can read.</summary>
public sealed class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Picture decoding, JPEG encoding and scaling on the processor. Stateless: any thread (decoding large
/// pictures belongs on a worker).
/// </summary>
public interface IImageCodec
{
    /// <summary>Decodes PNG or JPEG (other common formats where the codec can). Throws <see cref="ImageDecodeException"/>.</summary>
    RgbaImage Decode(ReadOnlySpan<byte> data);

    /// <summary>Decodes, or returns null and the reason when the bytes are not a readable picture.</summary>
    RgbaImage? TryDecode(ReadOnlySpan<byte> data, out string? error);

    /// <summary>Encodes as JPEG; <paramref name="quality"/> is 1–100.</summary>
    byte[] EncodeJpeg(RgbaImage image, int quality);

    byte[] EncodePng(RgbaImage image);

    /// <summary>A new picture of the given size, resampled with bilinear filtering; the source is unchanged.</summary>
    RgbaImage Scale(RgbaImage image, int width, int height);
}
