/*
 * Checks when the main loop draws a frame, holds one back to keep the target rate, or sleeps.
 * Times are plain seconds passed in, so no clock is involved: FrameRan notes the last frame, and
 * Decide returns a kind with the seconds to wait.
 */
using Pellamoor.Desktop.Host;

namespace Pellamoor.Desktop.Tests.Host;

public class FramePacerTests
{
    /// <summary>
    /// Decide is asked at 10.01, more than 1/120 s after the last frame, so pacing holds nothing
    /// back. A timer at 10.2 leaves 0.19 s to sleep; one at 99 is cut to MaxIdleWait.
    /// </summary>
    public static TheoryData<bool, bool, double?, PaceKind, double> Cases => new()
    {
        // work, animating, next due, → kind, seconds (the last frame ran at t = 10)
        { false, false, null, PaceKind.Idle, FramePacer.MaxIdleWait },   // nothing at all: wait for an event
        { false, false, 10.2, PaceKind.Idle, 0.19 },                     // a timer ahead: wake for it
        { false, false, 99.0, PaceKind.Idle, FramePacer.MaxIdleWait },
        { true, false, null, PaceKind.Frame, 0 },                        // input
        { false, true, null, PaceKind.Frame, 0 },                        // a tween
        { false, false, 10.01, PaceKind.Frame, 0 },                      // a timer due now
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_run_only_when_something_asks_for_them(bool work, bool animating, double? due, PaceKind kind, double seconds)
    {
        var pacer = new FramePacer();
        pacer.FrameRan(10);

        var decision = pacer.Decide(10.01, work, animating, due);

        Assert.Equal(kind, decision.Kind);
        Assert.Equal(seconds, decision.Seconds, 6);
    }

    [Fact]
    public void Animation_is_held_to_the_target_rate()
    {
        var pacer = new FramePacer();
        pacer.FrameRan(5);

        var early = pacer.Decide(5.002, false, true, null);
        Assert.Equal(PaceKind.Pace, early.Kind);
        // At the default 120 a second, a frame lasts 8.33 ms; 2 ms have passed, so about 6.33 ms
        // remain.
        Assert.Equal(1.0 / 120 - 0.002, early.Seconds, 6);
        Assert.Equal(PaceKind.Frame, pacer.Decide(5 + 1.0 / 120, false, true, null).Kind);

        pacer.TargetFrameRate = 30;
        // At 30 a second the interval is 33.3 ms, so 20 ms is too early; input is paced just like
        // animation.
        Assert.Equal(PaceKind.Pace, pacer.Decide(5.02, true, false, null).Kind);
    }

    [Theory]
    [InlineData(0, 120)]
    [InlineData(-1, 120)]
    [InlineData(60, 60)]
    [InlineData(100000, 1000)]
    public void The_target_rate_has_sane_bounds(int asked, int used)
    {
        // Zero and negative rates fall back to the default 120, and large ones are capped at 1000.
        var pacer = new FramePacer { TargetFrameRate = asked };

        Assert.Equal(used, pacer.TargetFrameRate);
    }
}
