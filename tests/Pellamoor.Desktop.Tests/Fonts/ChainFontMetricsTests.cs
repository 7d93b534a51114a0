/*
 * Checks text measurement against the fonts installed on the machine, so the expected values are
 * ranges rather than exact widths. MachineFonts locates and loads a chain, and each test passes
 * without checking anything when there is none. The metrics read the window scale through a
 * callback, yet must return canvas units at any scale.
 */
using Pellamoor.Desktop.Fonts;

namespace Pellamoor.Desktop.Tests.Fonts;

public class ChainFontMetricsTests
{
    /// <summary>
    /// Null means that no usable chain was found; otherwise the caller owns the chain and disposes
    /// it.
    /// </summary>
    private static FontChain? MachineFonts()
    {
        var choice = new FontLocator(new SystemFontProbe()).Locate(null);
        return choice.Ok ? FontChain.Load(choice.Paths) : null;
    }

    [Fact]
    public void Widths_follow_the_text_and_both_scripts_are_measured()
    {
        using var fonts = MachineFonts();
        if (fonts is null)
            return; // no fonts on this machine: the window tests report that
        var metrics = new ChainFontMetrics(fonts, () => 1f);

        var latin = metrics.MeasureWidth("Pellamoor", 40);
        var chinese = metrics.MeasureWidth("你好", 40);

        Assert.Equal(0, metrics.MeasureWidth("", 40));
        Assert.InRange(latin, 100, 300);
        Assert.InRange(chinese, 70, 90);                                // two full-width glyphs
        // Compared at zero decimals, which leaves room for rounding where the two scripts meet.
        Assert.Equal(latin + chinese, metrics.MeasureWidth("Pellamoor你好", 40), 0);
        Assert.True(metrics.MeasureWidth("ab ", 40) > metrics.MeasureWidth("ab", 40), "a trailing space has width (the caret goes after it)");
        Assert.InRange(metrics.LineHeight(40), 40, 60);
    }

    [Fact]
    public void Measures_are_in_canvas_units_at_any_window_scale()
    {
        using var fonts = MachineFonts();
        if (fonts is null)
            return;
        var scale = 1f;
        var metrics = new ChainFontMetrics(fonts, () => scale);
        var full = metrics.MeasureWidth("Hello 世界 0123", 36);

        // The lambda captures the variable, so the same metrics object sees the new scale at its
        // next measurement.
        scale = 0.5f;
        var half = metrics.MeasureWidth("Hello 世界 0123", 36);

        // Drawn at 18 px instead of 36 px the glyphs round differently, but the canvas width barely moves.
        Assert.InRange(half, full * 0.95f, full * 1.05f);
        Assert.InRange(metrics.LineHeight(36), 36, 56);
    }
}
