/*
 * Checks how the window scale is derived from the display's DPI, applied to the default window
 * size, or given by the user. FromDpi always yields a usable scale, whereas Given returns a scale,
 * an error, or neither when nothing was given.
 */
using Pellamoor.Desktop.Host;

namespace Pellamoor.Desktop.Tests.Host;

public class DisplayScaleTests
{
    /// <summary>
    /// The scale is dpi / 96 rounded to the nearest quarter and held between 1 and 4: 220 / 96 =
    /// 2.29 gives 2.25, and 2000 gives 4. Unknown, zero and NaN values count as 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(96f, 1f)]
    [InlineData(100f, 1f)]     // near standard: not a blurry 1.04
    [InlineData(120f, 1.25f)]
    [InlineData(144f, 1.5f)]
    [InlineData(192f, 2f)]
    [InlineData(220f, 2.25f)]
    [InlineData(72f, 1f)]      // a sparse display is never drawn smaller
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2000f, 4f)]
    public void The_display_dpi_gives_the_scale_in_quarter_steps(float? dpi, float scale)
    {
        Assert.Equal(scale, DisplayScale.FromDpi(dpi));
    }

    [Theory]
    [InlineData(1f, 540, 960)]
    [InlineData(1.25f, 675, 1200)]
    [InlineData(1.5f, 810, 1440)]
    [InlineData(2f, 1080, 1920)]
    public void The_window_keeps_its_physical_size(float scale, int width, int height)
    {
        Assert.Equal((width, height), DisplayScale.Apply(PellamoorGame.DefaultWidth, PellamoorGame.DefaultHeight, scale));
    }

    /// <summary>
    /// A blank environment value counts as not given, so it yields neither a scale nor an error.
    /// </summary>
    [Theory]
    [InlineData("2", null, 2f)]
    [InlineData("1.5", "3", 1.5f)]   // the command line wins over the environment
    [InlineData(null, "1.25", 1.25f)]
    [InlineData(null, " ", null)]
    [InlineData(null, null, null)]
    public void A_given_scale_comes_from_the_option_then_the_environment(string? option, string? environment, float? scale)
    {
        var options = option is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [DisplayScale.Option] = option };

        Assert.Equal((scale, (string?)null), DisplayScale.Given(options, environment));
    }

    /// <summary>
    /// The message names the source to correct, --scale or PELLAMOOR_SCALE. Unlike a DPI, a given
    /// value outside 1 to 4 is refused, not clamped.
    /// </summary>
    [Theory]
    [InlineData("big", null, "--scale needs a number from 1 to 4, got 'big'")]
    [InlineData("0.5", null, "--scale needs a number from 1 to 4, got '0.5'")]
    [InlineData("NaN", null, "--scale needs a number from 1 to 4, got 'NaN'")]
    [InlineData(null, "8", "PELLAMOOR_SCALE needs a number from 1 to 4, got '8'")]
    public void A_bad_scale_is_named_in_the_error(string? option, string? environment, string error)
    {
        var options = option is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [DisplayScale.Option] = option };

        Assert.Equal((null, error), DisplayScale.Given(options, environment));
    }
}
