/*
 * Renders the art of each gift in the service's catalogue to raw pixels and judges it by numeric
 * bounds, with no stored reference images. One test works on RGBA thumbnails, where alpha tells
 * what is drawn; the other renders effect frames to RGB and compares their light and their change
 * over time. Both rest on a mean over bytes scaled to 0..1, so the thresholds do not depend on
 * picture size. Rendered pictures can also be written to disk for a look, which does not affect
 * the verdicts.
 */
using Pellamoor.LocalService.Demo;

namespace Pellamoor.LocalService.Tests;

public sealed class GiftArtTests
{
    private static readonly string[] Ids = ServiceSeeder.Catalogue.Select(g => g.Id).ToArray();

    /// <summary>PELLAMOOR_KEEP_SHOTS=1 writes the thumbnails and a few frames of each effect here, to look at.</summary>
    private static string? ShotsDir()
    {
        if (Environment.GetEnvironmentVariable("PELLAMOOR_KEEP_SHOTS") != "1")
            return null;
        var dir = Path.Combine(Path.GetTempPath(), "pellamoor-gift-art");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Keep(string name, byte[] rgba, int width, int height)
    {
        // Without the environment switch nothing is encoded or written, so callers may hand over
        // each picture unconditionally.
        if (ShotsDir() is not { } dir)
            return;
        using var file = File.Create(Path.Combine(dir, name));
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }

    [Fact]
    public void Every_gift_has_its_own_picture_on_a_transparent_square()
    {
        const int size = 160;
        var pictures = new List<byte[]>();
        foreach (var id in Ids)
        {
            var rgba = GiftArt.Thumbnail(id, size);
            Keep($"thumb-{id}.png", rgba, size, size);
            Assert.Equal(size * size * 4, rgba.Length);
            foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
                Assert.Equal(0, rgba[(y * size + x) * 4 + 3]);
            // Only nearly opaque pixels count, so soft edges and glows add nothing. Of 25600
            // pixels, 3072 to 19200 must be covered: neither a speck nor a filled square.
            var covered = Enumerable.Range(0, size * size).Count(i => rgba[i * 4 + 3] > 200) / (double)(size * size);
            Assert.InRange(covered, 0.12, 0.75);
            pictures.Add(rgba);
        }
        // No two gifts share a picture (the old art reused four shapes for eight gifts).
        for (var i = 0; i < pictures.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a picture with itself, which
            // would differ by 0 and fail.
            for (var j = i + 1; j < pictures.Count; j++)
                Assert.True(Difference(pictures[i], pictures[j]) > 0.05, $"gifts {Ids[i]} and {Ids[j]} look alike");
        }
    }

    [Fact]
    public void Every_effect_moves_over_a_dark_backdrop_and_fades_out()
    {
        var canvas = new Raster(GiftScenes.Width, GiftScenes.Height);
        var frame = new byte[GiftScenes.Width * GiftScenes.Height * 3];
        var last = GiftScenes.FrameCount - 1;
        foreach (var id in Ids)
        {
            var backdrop = GiftScenes.Backdrop(id);
            var middle = Render(id, last / 2);
            var later = Render(id, last / 2 + 8);
            var end = Render(id, last);

            // The edges stay near black, so the video reads as drawn over the dimmed dialog.
            Assert.InRange(MeanLight(middle, rows: 0..12), 0, 0.12);
            // Something lit is on screen in the middle of it, and it moves.
            Assert.True(MeanLight(middle, rows: 0..GiftScenes.Height) > MeanLight(Rgb(backdrop), rows: 0..GiftScenes.Height) + 0.01, $"gift {id} draws nothing");
            Assert.True(Difference(middle, later) > 0.002, $"gift {id} stands still");
            Assert.InRange(MeanLight(end, rows: 0..GiftScenes.Height), 0, 0.01);
        }

        byte[] Render(string id, int index)
        {
            GiftScenes.Frame(id, index, canvas, GiftScenes.Backdrop(id));
            canvas.ToRgb(frame);
            // All renders write into the one frame buffer. Without a copy, middle, later and end
            // would be the same array and the movement check would measure 0.
            var copy = frame.ToArray();
            Keep($"effect-{id}-{index:D2}.png", ToRgba(copy), GiftScenes.Width, GiftScenes.Height);
            return copy;
        }

        byte[] Rgb(Raster raster)
        {
            var bytes = new byte[raster.Width * raster.Height * 3];
            raster.ToRgb(bytes);
            return bytes;
        }
    }

    private static byte[] ToRgba(byte[] rgb)
    {
        var rgba = new byte[rgb.Length / 3 * 4];
        for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
        }
        return rgba;
    }

    private static double MeanLight(byte[] rgb, Range rows)
    {
        // The range is resolved against the scene height, so 0..12 gives from 0 and count 12. It
        // must not be empty, as the mean would then be 0 / 0.
        var (from, count) = rows.GetOffsetAndLength(GiftScenes.Height);
        var sum = 0L;
        for (var i = from * GiftScenes.Width * 3; i < (from + count) * GiftScenes.Width * 3; i++)
            sum += rgb[i];
        return sum / 255.0 / (count * GiftScenes.Width * 3);
    }

    /// <summary>
    /// Mean absolute difference per byte, from 0 (equal) to 1: {0, 255} against {255, 255} gives
    /// 255 / 255 / 2 = 0.5. For RGBA input alpha weighs as much as a colour. The length of a sets
    /// the loop, so b must be at least as long.
    /// </summary>
    private static double Difference(byte[] a, byte[] b)
    {
        var sum = 0L;
        for (var i = 0; i < a.Length; i++)
            sum += Math.Abs(a[i] - b[i]);
        return sum / 255.0 / a.Length;
    }
}
