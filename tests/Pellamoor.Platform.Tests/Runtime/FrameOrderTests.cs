/*
 * Pins down what happens inside one frame of the main loop: the order of its phases, the time
 * passed to callbacks, the handling of callbacks that throw, and the delivery of pause and quit
 * notices. Tests register work that writes to a shared list, advance a ManualClock, call RunFrame
 * and compare the list with the expected sequence. Notices are the exception: sent from the loop's
 * own thread they arrive without a frame, while those from another thread wait for the next one.
 */
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Platform.Tests.Runtime;

public sealed class FrameOrderTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly MainLoop loop;
    private readonly List<string> order = new();

    public FrameOrderTests()
    {
        loop = new MainLoop(clock, attachLoom: false);
    }

    public void Dispose() => loop.Dispose();

    [Fact]
    public void A_frame_runs_posted_work_timers_callbacks_continuations_and_tweens_in_order()
    {
        var owner = new object();
        loop.RunFrame();
        // The work is registered in another order than it is expected to run, for instance the
        // timer before the posted action and the after-frame callback before the tween. The result
        // therefore comes from the loop's phases, not from the order of registration.
        loop.Once(owner, "timer", 0f, () => order.Add("timer"));
        _ = Steps();
        loop.Post(() => order.Add("posted"));
        loop.AddFrameCallback(_ => order.Add("frame"));
        loop.AddAfterFrameCallback(_ => order.Add("after"));
        var value = 0f;
        loop.Tweens.To(() => value, v =>
        {
            value = v;
            order.Add("tween");
        }, 1f, 0f);

        clock.Advance(1);
        loop.RunFrame();

        Assert.Equal(new[] { "posted", "timer", "seconds", "frame", "next frame", "tween", "after", "end of frame" }, order);

        async Task Steps()
        {
            // All three waits start before the first await, so they belong to the same coming
            // frame. Started one after another, the next-frame wait would begin inside that frame
            // and resume one frame later.
            var seconds = loop.Seconds(0f);
            var next = loop.NextFrame();
            var end = loop.EndOfFrame();
            await seconds;
            order.Add("seconds");
            await next;
            order.Add("next frame");
            await end;
            order.Add("end of frame");
        }
    }

    [Fact]
    public void Callbacks_get_the_frame_time_and_can_be_removed_by_delegate_or_handle_even_mid_frame()
    {
        var deltas = new List<float>();
        Action<float> byDelegate = dt => deltas.Add(dt);
        FrameCallback? second = null;
        var first = loop.AddFrameCallback(_ =>
        {
            order.Add("first");
            // The second callback is removed before its turn in the running frame, so it never
            // adds its entry. The variable is declared ahead of both callbacks because this lambda
            // captures it and reads it only once the frame runs.
            second!.Dispose();
        });
        second = loop.AddFrameCallback(_ => order.Add("second"));
        loop.AddAfterFrameCallback(byDelegate);

        // Advancing before the first frame gives that frame a delta of 0.25. The second advance
        // adds no delta, as the callback is gone by then.
        clock.Advance(0.25);
        loop.RunFrame();
        Assert.True(loop.RemoveAfterFrameCallback(byDelegate));
        Assert.False(loop.RemoveAfterFrameCallback(byDelegate));
        first.Dispose();
        clock.Advance(0.25);
        loop.RunFrame();

        Assert.Equal(new[] { "first" }, order);
        Assert.Equal(new[] { 0.25f }, deltas);
    }

    [Fact]
    public void Delta_time_is_capped_after_a_long_sleep()
    {
        loop.RunFrame();
        clock.Advance(30);
        loop.RunFrame();

        // Only the delta is capped; Time still moves by the full 30 s, so the two may differ after
        // a sleep.
        Assert.Equal(loop.MaxDeltaTime, loop.DeltaTime);
        Assert.Equal(30.0, loop.Time);
        Assert.Equal(2, loop.FrameCount);
    }

    [Fact]
    public void With_a_log_a_failing_callback_is_logged_and_the_frame_goes_on()
    {
        var log = new CapturingConsoleLog();
        using var logged = new MainLoop(clock, log, attachLoom: false);
        logged.AddFrameCallback(_ => throw new InvalidOperationException("boom"));
        logged.AddFrameCallback(_ => order.Add("second"));
        // Both timers are one-shot and run in the first frame only, whereas the frame callback
        // "second" runs in both, which gives the three expected entries.
        logged.Once(this, "t", 0f, () => throw new InvalidOperationException("timer boom"));
        logged.Once(this, "u", 0f, () => order.Add("timer after"));

        logged.RunFrame();
        logged.RunFrame();

        Assert.Equal(new[] { "timer after", "second", "second" }, order);
        Assert.True(log.Contains("boom"));
        Assert.True(log.Contains("timer 't'"));
    }

    [Fact]
    public void Without_a_log_errors_surface_from_RunFrame_and_the_context_is_restored()
    {
        var before = SynchronizationContext.Current;
        loop.AddFrameCallback(_ => throw new InvalidOperationException("boom"));

        Assert.Throws<InvalidOperationException>(loop.RunFrame);
        // The exception leaves RunFrame, yet the context and the in-frame flag must be reset on
        // the way out.
        Assert.Same(before, SynchronizationContext.Current);
        Assert.False(loop.InFrame);
    }

    [Fact]
    public void Pause_and_quit_notices_are_raised_once_per_change()
    {
        loop.OnApplicationPause += paused => order.Add($"pause {paused}");
        loop.OnQuit += () => order.Add("quit");

        // These calls come from the loop's own thread, so the handlers run without a RunFrame; the
        // repeated background and quit calls raise nothing.
        loop.NotifyBackground();
        loop.NotifyBackground();
        loop.NotifyForeground();
        loop.NotifyQuit();
        loop.NotifyQuit();

        Assert.Equal(new[] { "pause True", "pause False", "quit" }, order);
    }

    [Fact]
    public void Notices_from_another_thread_are_raised_on_the_main_loop_at_the_next_frame()
    {
        var threads = new List<int>();
        loop.OnApplicationPause += _ => threads.Add(Environment.CurrentManagedThreadId);
        loop.OnQuit += () => threads.Add(Environment.CurrentManagedThreadId);

        var host = new Thread(() =>
        {
            loop.NotifyBackground();
            loop.NotifyQuit();
        });
        host.Start();
        // After the join both notices have been sent, so the empty list proves that they were held
        // back, not that they were late.
        host.Join();
        Assert.Empty(threads);
        loop.RunFrame();

        Assert.Equal(new[] { Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId }, threads);
    }
}
