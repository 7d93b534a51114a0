using StbImageSharp;
using StbImageWriteSharp;

namespace Pellamoor.Platform.Services;

/// <summary>
/// The image codec on the pure-C# stb ports: PNG, JPEG, BMP, GIF (first frame), TGA in; JPEG and PNG
/// out; bilinear scaling on the processor. Stateless and thread-safe: any thread.
/// </summary>
public sealed class StbImageCodec : IImageCodec
{
    /// <summary>The most pixels a decoded picture may have (a 100-megapixel photo fits).</summary>
    public const long MaxPixels = 120_000_000;

    public RgbaImage Decode(ReadOnlySpan<byte> data) =>
        TryDecode(data, out var error) ?? throw new ImageDecodeException(error ?? "not a picture");

    public RgbaImage? TryDecode(ReadOnlySpan<byte> data, out string? error)
    {
        if (data.IsEmpty)
        {
            error = "no bytes to decode";
            return null;
        }

        try
        {
            var bytes = data.ToArray();
            // A small file can declare a huge picture: refuse before the decoder allocates for it.
            if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is { } info && (long)info.Width * info.Height > MaxPixels)
            {
                error = $"picture of {info.Width}×{info.Height} is larger than {MaxPixels} pixels";
                return null;
            }

            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result is null || result.Width <= 0 || result.Height <= 0 || result.Data is null)
            {
                error = "the picture has no pixels";
                return null;
            }

            error = null;
            return new RgbaImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports unknown or truncated data by throwing; callers get a reason instead.
            error = $"undecodable picture ({data.Length} bytes): {e.Message}";
            return null;
        }
    }

    public byte[] EncodeJpeg(RgbaImage image, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    public byte[] EncodePng(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public RgbaImage Scale(RgbaImage image, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var src = image.Pixels;
        var dst = new byte[width * height * 4];
        var sx = (float)image.Width / width;
        var sy = (float)image.Height / height;
        for (var y = 0; y < height; y++)
        {
            // Sample at pixel centres so the picture neither shifts nor loses its last row.
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, image.Height - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, image.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < width; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, image.Width - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, image.Width - 1);
                var tx = fx - x0;
                var o = (y * width + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = src[(y0 * image.Width + x0) * 4 + c] * (1 - tx) + src[(y0 * image.Width + x1) * 4 + c] * tx;
                    var bottom = src[(y1 * image.Width + x0) * 4 + c] * (1 - tx) + src[(y1 * image.Width + x1) * 4 + c] * tx;
                    dst[o + c] = (byte)Math.Clamp(MathF.Round(top * (1 - ty) + bottom * ty), 0, 255);
                }
            }
        }

        return new RgbaImage(width, height, dst);
    }
}
