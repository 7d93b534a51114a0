/*
 * Tests the main loop's named timers: one-shot and repeating runs, replacement, cancelling and the
 * refusal of bad delays. A timer is known by its owner object and name together. The tests usually
 * run one frame at time 0, start timers, then step to chosen times with FrameAt and compare the
 * entries in the ran list. A timer runs only within a frame, so the recorded time is that of the
 * frame, which may be later than the time it was due.
 */
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Platform.Tests.Runtime;

public sealed class TimerTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly MainLoop loop;
    private readonly object owner = new();
    private readonly List<string> ran = new();

    public TimerTests()
    {
        loop = new MainLoop(clock, attachLoom: false);
    }

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Takes an absolute time and advances the clock by the difference, so the times within a test
    /// have to be given in rising order.
    /// </summary>
    private void FrameAt(double time)
    {
        clock.Advance(time - clock.Now);
        loop.RunFrame();
    }

    /// <summary>
    /// The timer is due at 2.0. In the second row no frame falls on that time, so the one at 2.2
    /// runs it; in the third the first frame is already late, at 5.0. The frames after that check
    /// that it does not run again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5, 1.0, 1.9, 2.0, 2.5 }, 2.0)]
    [InlineData(new[] { 1.99, 2.2, 3.0 }, 2.2)]
    [InlineData(new[] { 5.0, 6.0 }, 5.0)]
    public void A_delayed_action_runs_once_on_the_first_frame_at_or_after_its_time(double[] frames, double expected)
    {
        loop.RunFrame();
        loop.Once(owner, "t", 2f, () => ran.Add($"{loop.Time}"));

        foreach (var time in frames)
            FrameAt(time);

        Assert.Equal(new[] { $"{expected}" }, ran);
        Assert.False(loop.IsRunning(owner, "t"));
    }

    [Fact]
    public void A_repeating_timer_keeps_its_rhythm_and_does_not_pile_up_runs_after_a_stall()
    {
        loop.RunFrame();
        // The first delay differs from the interval, so runs are due at 1, 4, 7 and 10. At 27 the
        // runs due from 10 to 25 shrink to one, and the rhythm restarts from that frame: 27 + 3 =
        // 30, hence nothing at 29.9.
        loop.Repeat(owner, "beat", 3f, () => ran.Add($"{loop.Time}"), firstDelay: 1f);

        foreach (var time in new[] { 1.0, 2.0, 4.0, 4.5, 7.0 })
            FrameAt(time);
        // A 20 s stall: one run, then the next one interval after that frame.
        FrameAt(27.0);
        FrameAt(29.9);
        FrameAt(30.0);

        Assert.Equal(new[] { "1", "4", "7", "27", "30" }, ran);
        Assert.True(loop.IsRunning(owner, "beat"));
    }

    [Fact]
    public void A_repeating_timer_counts_from_its_due_times_so_late_frames_do_not_drift_it()
    {
        loop.RunFrame();
        // The frame at 6.99 is just before the due time 7 and runs nothing. The last due time is
        // 10; counted from the late run at 7.3 it would be 10.3, and the final frame would miss
        // it.
        loop.Repeat(owner, "beat", 3f, () => ran.Add($"{loop.Time}"), firstDelay: 1f);

        // Each frame comes a little late; the rhythm stays at 1, 4, 7, 10, not at 1.4, 4.4 + …
        foreach (var time in new[] { 1.4, 4.1, 6.99, 7.3, 10.0 })
            FrameAt(time);

        Assert.Equal(new[] { "1.4", "4.1", "7.3", "10" }, ran);
    }

    [Fact]
    public void Starting_a_timer_under_a_running_name_replaces_it()
    {
        loop.RunFrame();
        var first = loop.Once(owner, "t", 1f, () => ran.Add("first"));
        loop.Once(owner, "t", 2f, () => ran.Add("second"));

        FrameAt(1.0);
        FrameAt(2.0);

        Assert.Equal(new[] { "second" }, ran);
        // The handle belongs to the timer it was returned for, not to whichever timer now has the
        // name.
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void Cancel_and_cancel_all_stop_only_the_named_owner_timers()
    {
        var other = new object();
        loop.RunFrame();
        loop.Once(owner, "a", 1f, () => ran.Add("a"));
        loop.Repeat(owner, "b", 1f, () => ran.Add("b"));
        loop.Once(owner, "c", 1f, () => ran.Add("c"));
        // Has the same name and delay as one of the other owner's timers; it must survive both
        // cancels, as the owner is part of the key.
        loop.Once(other, "a", 1f, () => ran.Add("other a"));

        Assert.True(loop.Cancel(owner, "a"));
        Assert.False(loop.Cancel(owner, "a"));
        // Two, not three, because "a" was already cancelled.
        Assert.Equal(2, loop.CancelAll(owner));
        FrameAt(1.0);

        Assert.Equal(new[] { "other a" }, ran);
        Assert.False(loop.IsRunning(owner, "b"));
    }

    [Fact]
    public void A_timer_cancelled_by_an_earlier_one_in_the_same_frame_does_not_run()
    {
        loop.RunFrame();
        loop.Once(owner, "first", 1f, () =>
        {
            ran.Add("first");
            loop.Cancel(owner, "second");
        });
        // Due later than the first, but the frame at 3.0 finds both due. The first runs earlier
        // and cancels this one, so being due at the start of a frame does not guarantee a run.
        loop.Once(owner, "second", 1.5f, () => ran.Add("second"));

        FrameAt(3.0);

        Assert.Equal(new[] { "first" }, ran);
    }

    [Fact]
    public void A_zero_delay_timer_started_in_a_frame_runs_in_the_next_frame_not_the_same_one()
    {
        // Frame callbacks come after the timers within a frame, and a timer added here with no
        // delay has to wait for frame 2.
        loop.AddFrameCallback(_ =>
        {
            if (loop.FrameCount == 1)
                loop.Once(owner, "now", 0f, () => ran.Add($"frame {loop.FrameCount}"));
        });

        loop.RunFrame();
        Assert.Empty(ran);
        loop.RunFrame();
        Assert.Equal(new[] { "frame 2" }, ran);
    }

    [Fact]
    public void A_repeating_timer_can_cancel_itself()
    {
        loop.RunFrame();
        var count = 0;
        loop.Repeat(owner, "r", 1f, () =>
        {
            // Cancels from within its own action at time 2; the frames at 3, 4 and 5 check that
            // the timer is not scheduled again after that action returns.
            if (++count == 2)
                loop.Cancel(owner, "r");
        });

        for (var t = 1; t <= 5; t++)
            FrameAt(t);

        Assert.Equal(2, count);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_delays_are_refused_naming_the_argument(float seconds)
    {
        Assert.Equal("seconds", Assert.Throws<ArgumentOutOfRangeException>(() => loop.Once(owner, "t", seconds, () => { })).ParamName);
        Assert.Equal("interval", Assert.Throws<ArgumentOutOfRangeException>(() => loop.Repeat(owner, "t", seconds, () => { })).ParamName);
        // Zero is a valid delay for Once but not a valid interval for Repeat.
        Assert.Equal("interval", Assert.Throws<ArgumentOutOfRangeException>(() => loop.Repeat(owner, "t", 0f, () => { })).ParamName);
    }
}
