/*
 * Checks how CanvasViewport fits a 1080 by 1920 canvas into a window, with one scale for both axes
 * and the spare space split into equal bars.
 */
using System.Numerics;
using Pellamoor.Desktop.Rendering;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Tests.Rendering;

public class CanvasViewportTests
{
    /// <summary>
    /// The scale is the smaller of width/1080 and height/1920. For 1280 by 960 that is 0.5, so the
    /// canvas is 540 wide and each bar is (1280 - 540) / 2 = 370.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]      // the default window: exactly half
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(1280, 960, 0.5f, 370, 0)]   // too wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)]   // too tall: bars above and below
    [InlineData(401, 713, 0.371296f, 0, 0)] // odd sizes: the origin stays on a whole pixel
    public void The_canvas_is_scaled_to_fit_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var viewport = new CanvasViewport(width, height);

        Assert.Equal(scale, viewport.Scale, 5);
        Assert.Equal(offsetX, viewport.OffsetX);
        Assert.Equal(offsetY, viewport.OffsetY);
        Assert.True(viewport.CanvasPixels.Right <= width && viewport.CanvasPixels.Bottom <= height);
    }

    [Fact]
    public void Window_and_canvas_positions_convert_both_ways()
    {
        var viewport = new CanvasViewport(1280, 960);
        var canvas = new Vector2(1080, 1920);

        // 370 + 1080 * 0.5 = 910; the other way, (0 - 370) / 0.5 = -740.
        Assert.Equal(new Vector2(910, 960), viewport.ToWindow(canvas));
        Assert.Equal(canvas, viewport.ToCanvas(viewport.ToWindow(canvas)));
        Assert.Equal(new Vector2(-740, 0), viewport.ToCanvas(Vector2.Zero)); // in the letterbox: off the canvas
    }

    [Fact]
    public void Touching_rectangles_stay_touching_in_pixels_at_any_scale()
    {
        // At a scale of about 0.451 a height of 37.3 is some 16.8 pixels, so rounding sizes apart
        // from positions would open gaps or overlaps.
        var viewport = new CanvasViewport(487, 866);
        for (var y = 0f; y < 1920; y += 37.3f)
        {
            var upper = viewport.ToPixels(new RectF(10, y, 500, 37.3f));
            var lower = viewport.ToPixels(new RectF(10, y + 37.3f, 500, 37.3f));
            Assert.Equal(upper.Bottom, lower.Y);
        }
    }

    [Fact]
    public void A_degenerate_window_does_not_divide_by_zero()
    {
        // Converting back undoes the scale, so a scale of 0 would give infinity or NaN.
        var viewport = new CanvasViewport(0, 0);

        Assert.True(viewport.Scale > 0);
        Assert.True(float.IsFinite(viewport.ToCanvas(new Vector2(1, 1)).X));
    }
}
