/*
 * Pins down the geometry and pixel arithmetic behind rounded pictures and radial fills, with no
 * graphics device. RoundedMask is tested as a coverage function and as an in-place change to a
 * four-byte pixel array, DesktopTextureFactory.Premultiplied on a small byte array, and
 * RadialOutline as a list of points along a rectangle's edge.
 */
using Pellamoor.Desktop.Rendering;

namespace Pellamoor.Desktop.Tests.Rendering;

public class ShapeTests
{
    [Fact]
    public void Rounded_corners_are_clear_outside_solid_inside_and_soft_on_the_edge()
    {
        const int w = 40, h = 20, r = 10;

        Assert.Equal(0f, RoundedMask.Coverage(0, 0, w, h, r, r));            // the corner's tip
        Assert.Equal(1f, RoundedMask.Coverage(10, 0, w, h, r, r));           // the straight top edge
        Assert.Equal(1f, RoundedMask.Coverage(20, 10, w, h, r, r));          // the middle
        Assert.Equal(1f, RoundedMask.Coverage(5, 5, w, h, r, r));            // inside the corner's circle
        Assert.Equal(0f, RoundedMask.Coverage(w - 1, h - 1, w, h, r, r));    // the opposite corner
        // The arc's centre is (10, 10). This pixel's near corner (3, 4) is 9.2 away and its far
        // corner (2, 3) is 10.6, so radius 10 cuts through it and the coverage is partial.
        var edge = RoundedMask.Coverage(2, 3, w, h, r, r);                   // on the arc
        Assert.InRange(edge, 0.01f, 0.99f);
    }

    [Fact]
    public void A_mask_scales_premultiplied_pixels_and_keeps_the_middle()
    {
        var pixels = Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray();

        RoundedMask.Apply(pixels, 8, 8, 4, 4);

        Assert.Equal([0, 0, 0, 0], pixels[..4]);
        // Pixel (4, 4) in a row of 8 is number 36, so its bytes start at 144.
        var centre = (4 * 8 + 4) * 4;
        Assert.Equal([200, 200, 200, 200], pixels[centre..(centre + 4)]);
        // Scaling alpha alone would leave colour 200 over alpha 0 in the corner, which this loop
        // would catch.
        for (var i = 0; i < pixels.Length; i += 4)
            Assert.True(pixels[i] <= pixels[i + 3], "colour never exceeds alpha in premultiplied pixels");
    }

    [Fact]
    public void A_radius_larger_than_half_the_size_is_clamped()
    {
        // Radius 50 on a 6 by 4 picture would put every pixel outside its corner arc if it were
        // not limited.
        var pixels = Enumerable.Repeat((byte)255, 6 * 4 * 4).ToArray();

        RoundedMask.Apply(pixels, 6, 4, 50, 50);

        Assert.Equal(255, pixels[(2 * 6 + 3) * 4 + 3]);
    }

    [Fact]
    public void Premultiplying_darkens_by_alpha_and_leaves_opaque_pixels()
    {
        byte[] straight = [255, 128, 0, 128, 10, 20, 30, 255, 255, 255, 255, 0];

        // Half-transparent 255 becomes 128 and 128 becomes 128 * 128 / 255 = 64. The last pixel
        // has alpha 0, so its white turns to zeros.
        Assert.Equal([128, 64, 0, 128, 10, 20, 30, 255, 0, 0, 0, 0], DesktopTextureFactory.Premultiplied(straight));
    }

    [Theory]
    [InlineData(0.25f, 100, 100, 100, 50)]  // a quarter: from the top centre to the middle of the right edge
    [InlineData(0.5f, 100, 200, 50, 200)]   // a half: to the bottom centre
    [InlineData(1f, 100, 100, 50, 0)]       // a full turn comes back to the start
    public void A_radial_fill_runs_clockwise_from_the_top_centre_along_the_edge(float fill, float w, float h, float endX, float endY)
    {
        var points = RadialOutline.Points(w, h, fill, 16);

        Assert.Equal(w / 2, points[0].X, 3);
        Assert.Equal(0, points[0].Y, 3);
        Assert.Equal(endX, points[^1].X, 2);
        Assert.Equal(endY, points[^1].Y, 2);
        Assert.All(points, p => Assert.True(
            MathF.Abs(p.X) < 0.01f || MathF.Abs(p.X - w) < 0.01f || MathF.Abs(p.Y) < 0.01f || MathF.Abs(p.Y - h) < 0.01f,
            $"{p} is on the rectangle's edge"));
    }

    [Fact]
    public void A_radial_fill_past_a_corner_goes_through_the_corner()
    {
        // A fill of 0.2 is 72 degrees and the square's corner lies at 45. Three equal steps would
        // land on 24, 48 and 72, so the corner has to be a point of its own.
        var points = RadialOutline.Points(100, 100, 0.2f, 3);

        Assert.Contains(points, p => MathF.Abs(p.X - 100) < 0.01f && MathF.Abs(p.Y) < 0.01f);
    }
}
