using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.Tests.Rendering;

public sealed class VectorIconTests
{
    private static byte Alpha(byte[] rgba, int size, float u, float v) => rgba[((int)(v * size) * size + (int)(u * size)) * 4 + 3];

    [Theory]
    [InlineData(24)]
    [InlineData(96)]
    [InlineData(250)]
    public void An_icon_is_drawn_at_every_size_with_an_edge_one_pixel_wide(int size)
    {
        // A ring with a disc in the middle and the disc's centre cut out.
        var icon = new VectorIcon("target").Arc(50, 50, 40, 10).Disc(50, 50, 20).Erase(e => e.Disc(50, 50, 8));

        var rgba = icon.Rasterize(size, size);

        Assert.Equal(size * size * 4, rgba.Length);
        Assert.Equal(0, Alpha(rgba, size, 0.02f, 0.02f));
        Assert.Equal(255, Alpha(rgba, size, 0.5f, 0.1f));
        Assert.Equal(255, Alpha(rgba, size, 0.5f, 0.36f));
        Assert.Equal(0, Alpha(rgba, size, 0.5f, 0.26f));
        Assert.Equal(0, Alpha(rgba, size, 0.5f, 0.5f));
        // Crisp: only the pixels along the outlines are partly covered, whatever the size (not a scaled-up picture).
        var partial = Enumerable.Range(0, size * size).Count(i => rgba[i * 4 + 3] is > 0 and < 255);
        var outlines = 2 * Math.PI * size * (0.45 + 0.35 + 0.2 + 0.08);
        Assert.InRange(partial, outlines * 0.5, outlines * 1.6);
    }

    [Fact]
    public void An_arc_covers_only_its_angles_and_shapes_keep_their_colours()
    {
        // The lower half of a ring (clockwise from 3 o'clock with y down), red.
        var icon = new VectorIcon("cup").Arc(50, 50, 30, 8, 0, 180, new Color(255, 0, 0));

        var rgba = icon.Rasterize(100, 100);

        Assert.Equal(255, Alpha(rgba, 100, 0.5f, 0.8f));
        Assert.Equal(0, Alpha(rgba, 100, 0.5f, 0.2f));
        var i = (80 * 100 + 50) * 4;
        Assert.Equal((255, 0, 0), (rgba[i], rgba[i + 1], rgba[i + 2]));
    }

    [Fact]
    public void A_polygon_needs_three_points()
    {
        Assert.Throws<ArgumentException>(() => new VectorIcon("bad").Polygon(1, 2, 3, 4));
    }
}
