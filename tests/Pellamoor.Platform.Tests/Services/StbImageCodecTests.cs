/*
 * Checks the image codec through real encode, decode and scale calls on small pictures built in
 * memory, so no sample files are needed. A generated pattern feeds the round trip and the
 * forged-header case, while the scaling tests build their own pixels. Pixel data is four bytes per
 * pixel, row by row, with alpha last, and the index arithmetic relies on that layout.
 */
using System.Buffers.Binary;
using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Tests.Services;

public sealed class StbImageCodecTests
{
    private readonly StbImageCodec codec = new();

    /// <summary>
    /// For 7×5, red climbs along x as 0, 42, 85 … 255 and green along y as 0, 63, 127, 191, 255, so
    /// swapped axes or channels would show up. Math.Max keeps a one-pixel side from dividing by
    /// zero.
    /// </summary>
    private static RgbaImage Checker(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                pixels[o] = (byte)(x * 255 / Math.Max(1, width - 1));
                pixels[o + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                pixels[o + 2] = (byte)((x + y) % 2 * 255);
                // Columns 0, 3 and 6 are half transparent, so the PNG comparison also covers
                // alpha.
                pixels[o + 3] = (byte)(x % 3 == 0 ? 128 : 255);
            }
        }

        return new RgbaImage(width, height, pixels);
    }

    [Fact]
    public void Png_round_trips_pixel_for_pixel_and_jpeg_keeps_the_size()
    {
        var image = Checker(7, 5);

        var png = codec.Decode(codec.EncodePng(image));
        var jpeg = codec.Decode(codec.EncodeJpeg(image, 100));

        Assert.Equal(image.Pixels, png.Pixels);
        Assert.Equal((7, 5), (jpeg.Width, jpeg.Height));
        // JPEG has no alpha and is lossy, so only the size and an opaque alpha for the 35 pixels
        // are checked.
        Assert.All(Enumerable.Range(0, 35), i => Assert.Equal(255, jpeg.Pixels[i * 4 + 3]));
    }

    public static TheoryData<byte[]> NotPictures => new()
    {
        Array.Empty<byte>(),
        "<html>502 Bad Gateway</html>"u8.ToArray(),
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_picture_give_a_reason_not_a_crash(byte[] data)
    {
        Assert.Null(codec.TryDecode(data, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<ImageDecodeException>(() => codec.Decode(data));
    }

    [Fact]
    public void A_small_file_declaring_a_huge_picture_is_refused_before_decoding()
    {
        var png = codec.EncodePng(Checker(2, 2));
        // The header's width and height (big-endian, right after "IHDR") now say 11 000 × 11 000.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 11_000);
        // Eight signature bytes, a four-byte length and the four-byte chunk name put the width at
        // offset 16 and the height at 20. The pixel data still describes 2×2.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 11_000);

        Assert.Null(codec.TryDecode(png, out var error));
        Assert.Contains("11000×11000 is larger than", error);
    }

    [Theory]
    [InlineData(4000, 3000, 960, 720)]
    [InlineData(3, 3, 1, 1)]
    [InlineData(2, 2, 5, 3)]
    public void Scaling_gives_the_asked_size_and_keeps_a_flat_colour_flat(int w, int h, int newW, int newH)
    {
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (10, 200, 30, 255);
        var source = new RgbaImage(w, h, pixels);

        var scaled = codec.Scale(source, newW, newH);

        Assert.Equal((newW, newH), (scaled.Width, scaled.Height));
        Assert.All(scaled.Pixels.Chunk(4), p => Assert.Equal(new byte[] { 10, 200, 30, 255 }, p));
        Assert.Equal((w, h), (source.Width, source.Height));
    }

    [Fact]
    public void Scaling_interpolates_between_neighbours()
    {
        // A 2×1 black-to-white strip doubled: the inner pixels are a quarter and three quarters grey.
        var source = new RgbaImage(2, 1, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 });

        var scaled = codec.Scale(source, 4, 1);

        // Sampling at pixel centres gives weights 0, 0.25, 0.75 and 1 after clamping at the edges:
        // 63.75 rounds to 64 and 191.25 to 191. The filter keeps the red bytes only.
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, scaled.Pixels.Where((_, i) => i % 4 == 0).ToArray());
    }
}
