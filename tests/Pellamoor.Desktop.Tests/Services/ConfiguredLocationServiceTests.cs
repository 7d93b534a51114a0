/*
 * Covers the location service that reports a position given as text. Parse turns the text into a
 * longitude and latitude pair or an error, and the service then moves from Initializing to Running
 * or Failed on the main loop's clock, and to Stopped on Stop.
 */
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Services;

public sealed class ConfiguredLocationServiceTests
{
    /// <summary>
    /// Blanks around the numbers are accepted, and so are the limits 180 and -90 themselves.
    /// </summary>
    [Theory]
    [InlineData("104.06,30.67", 104.06, 30.67)]
    [InlineData(" -0.1278 , 51.5074 ", -0.1278, 51.5074)]
    [InlineData("180,-90", 180.0, -90.0)]
    public void A_position_reads_longitude_first(string text, double lng, double lat)
    {
        var (position, error) = ConfiguredLocationService.Parse(text);
        Assert.Null(error);
        Assert.Equal((lng, lat), position);
    }

    /// <summary>
    /// One number, three numbers, words, a longitude above 180 and a latitude above 90 are all
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("104.06")]
    [InlineData("104,06,30")]
    [InlineData("east,north")]
    [InlineData("181,0")]
    [InlineData("0,91")]
    public void A_text_that_is_not_a_position_is_refused_with_the_option_named(string text)
    {
        var (position, error) = ConfiguredLocationService.Parse(text);
        Assert.Null(position);
        Assert.Contains("--location", error);
    }

    [Theory]
    [InlineData(true, LocationServiceStatus.Running)]
    [InlineData(false, LocationServiceStatus.Failed)]
    public void A_start_initialises_then_runs_with_the_position_or_fails_without_one(bool configured, LocationServiceStatus outcome)
    {
        var clock = new ManualClock();
        using var loop = new MainLoop(clock, attachLoom: false);
        var log = new CapturingConsoleLog();
        var service = new ConfiguredLocationService(loop, configured ? (104.06, 30.67) : null, log);

        service.Start(10, 10);
        loop.RunFrame();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        // The extra hundredth of a second puts the next frame clearly past the delay, free of
        // rounding at the boundary.
        clock.Advance(ConfiguredLocationService.FixDelaySeconds + 0.01);
        loop.RunFrame();

        Assert.Equal(outcome, service.Status);
        // The position goes in longitude first as doubles but is read back latitude first as
        // floats.
        if (configured)
            Assert.Equal((30.67f, 104.06f), (service.LastData.Latitude, service.LastData.Longitude));
        else
            Assert.True(log.Contains("no position configured"));
        service.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
    }
}
