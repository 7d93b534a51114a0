/*
 * Checks on a real device that GpuTextureScaler, called directly or through TextureCompress, gives
 * pictures of the right size, orientation and colour. Each test creates a texture from raw RGBA
 * bytes inside gpu.Run, reads pixels back with ReadPixels and returns plain values, so the
 * assertions run outside the job. Textures and scalers stay within the job, on the thread that
 * owns the device.
 */
using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Desktop.Rendering;
using Pellamoor.Desktop.Tests.Window;
using Pellamoor.Platform.Rendering;
using Pellamoor.Utilities;

namespace Pellamoor.Desktop.Tests.Rendering;

/// <summary>Picture reduction on the real GPU path: render targets of a MonoGame device under Xvfb.</summary>
[Collection("gpu")]
public sealed class GpuTextureScalerTests(GpuSession gpu)
{
    // Four quadrants: red top-left, blue top-right, green bottom-left, white bottom-right.
    private static byte[] Quadrants(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The halves use integer division: at width 201, columns 0 to 99 are left and 100
                // to 200 right.
                var rgb = (x < width / 2, y < height / 2) switch
                {
                    (true, true) => 0xFF0000,
                    (false, true) => 0x0000FF,
                    (true, false) => 0x00FF00,
                    _ => 0xFFFFFF,
                };
                var i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Leaves out alpha, so a result compares directly with constants such as 0xFF0000.
    /// </summary>
    private static int Rgb(byte[] pixels, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2];
    }

    /// <summary>
    /// A picture within the budget comes back as the same object, and 1280 by 720 counts as within
    /// 720 by 1280. Otherwise the shorter side is brought to the budget's shorter side: 3000 to 720
    /// is a factor of 0.24, so 4000 becomes 960. 201 by 200 is over budget, yet its shorter side is
    /// already 200, so a new texture of the same size results.
    /// </summary>
    [XvfbTheory]
    [InlineData(180, 200, 200, 200, 180, 200, true)]
    [InlineData(201, 200, 200, 200, 201, 200, false)]
    [InlineData(4000, 3000, 720, 1280, 960, 720, false)]
    [InlineData(3000, 4000, 720, 1280, 720, 960, false)]
    [InlineData(1280, 720, 720, 1280, 1280, 720, true)]
    [InlineData(1000, 1000, 200, 200, 200, 200, false)]
    public void Pictures_over_the_budget_are_reduced_on_the_gpu_to_the_shorter_side(
        int width, int height, int w, int h, int expectedWidth, int expectedHeight, bool same)
    {
        var (size, isSame, corners) = gpu.Run(device =>
        {
            using var scaler = new GpuTextureScaler(device);
            TextureCompress.Init(scaler);
            try
            {
                using var source = new DesktopTextureFactory(device).Create(width, height, Quadrants(width, height));
                var result = TextureCompress.CompressTexture(source, w, h);
                var pixels = scaler.ReadPixels(result).Pixels;
                // Probes the middle of each quadrant, away from the edges where scaling blends
                // colours.
                int[] probes =
                [
                    Rgb(pixels, result.Width, result.Width / 4, result.Height / 4),
                    Rgb(pixels, result.Width, result.Width * 3 / 4, result.Height / 4),
                    Rgb(pixels, result.Width, result.Width / 4, result.Height * 3 / 4),
                    Rgb(pixels, result.Width, result.Width * 3 / 4, result.Height * 3 / 4),
                ];
                var outcome = ((result.Width, result.Height), ReferenceEquals(result, source), probes);
                // An unchanged result is the source itself, which its own using disposes.
                if (!ReferenceEquals(result, source))
                    result.Dispose();
                return outcome;
            }
            finally
            {
                // TextureCompress keeps the scaler in static state, so it is cleared before the
                // using disposes the scaler; otherwise a later test could meet a disposed one.
                TextureCompress.Reset();
            }
        });

        Assert.Equal((expectedWidth, expectedHeight), size);
        Assert.Equal(same, isSame);
        // Neither flipped nor mirrored on the way through the render targets.
        Assert.Equal([0xFF0000, 0x0000FF, 0x00FF00, 0xFFFFFF], corners);
    }

    [XvfbFact]
    public void A_reduction_by_far_more_than_half_averages_fine_detail_instead_of_aliasing()
    {
        const int width = 4000, height = 3000;
        var checker = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var v = (byte)((x + y) % 2 == 0 ? 255 : 0);
                var i = (y * width + x) * 4;
                (checker[i], checker[i + 1], checker[i + 2], checker[i + 3]) = (v, v, v, 255);
            }
        }

        var (lowest, highest) = gpu.Run(device =>
        {
            using var scaler = new GpuTextureScaler(device);
            using var source = new DesktopTextureFactory(device).Create(width, height, checker);
            // The factor is 3000 / 720, about 4.17, so an output pixel covers some 17 source
            // texels, about half of them white, and should average near 127.
            using var result = scaler.Scale(source, 960, 720);
            var pixels = scaler.ReadPixels(result).Pixels;
            // One channel is enough, as the source has equal red, green and blue.
            var grey = Enumerable.Range(0, pixels.Length / 4).Select(p => (int)pixels[p * 4]).ToList();
            return (grey.Min(), grey.Max());
        });

        // A single bilinear pass would pick whole black or white texels here and there.
        Assert.InRange(lowest, 100, 155);
        Assert.InRange(highest, 100, 155);
    }

    [XvfbFact]
    public void Reading_pixels_back_gives_straight_colour_for_half_transparent_texels()
    {
        var pixel = gpu.Run(device =>
        {
            using var scaler = new GpuTextureScaler(device);
            using ITexture texture = new DesktopTextureFactory(device).Create(1, 1, [200, 100, 50, 128]);
            return scaler.ReadPixels(texture).Pixels;
        });

        // Alpha 128 is about half, so colour left premultiplied would read near 100, 50, 25. The
        // margin of 2 allows for 8-bit rounding: 200 stored as 100 comes back as about 199.
        Assert.Equal(128, pixel[3]);
        Assert.InRange(pixel[0], 198, 202);
        Assert.InRange(pixel[1], 98, 102);
        Assert.InRange(pixel[2], 48, 52);
    }
}
