/*
 * Checks the waits a MainLoop offers to async methods, and the bookkeeping a host uses to decide
 * how long to sleep. StartInFrame starts a method inside frame 1; the tests then move the manual
 * clock and call RunFrame by hand, so each resumption falls in a known frame at a known time.
 * Resumed methods write to the shared steps list, whose order is the evidence. The thread that
 * calls RunFrame acts as the main thread throughout, and other threads come in only to post work
 * or to finish a task.
 */
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Platform.Tests.Runtime;

public sealed class AwaitableTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test calls Advance, so running frames alone makes no timer due.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly MainLoop loop;
    private readonly List<string> steps = new();

    public AwaitableTests()
    {
        // Leaves the process-wide dispatcher alone, so these tests can overlap with the ones that
        // attach it.
        loop = new MainLoop(clock, attachLoom: false);
    }

    public void Dispose() => loop.Dispose();

    // Starts an async method inside a frame, as the app's code always does.
    private Task StartInFrame(Func<Task> method)
    {
        Task? task = null;
        // The method runs up to its first unfinished await during the frame below, which sets task
        // before it is returned.
        loop.Post(() => task = method());
        loop.RunFrame();
        return task!;
    }

    [Fact]
    public void End_of_frame_then_end_of_next_frame_brackets_one_whole_frame()
    {
        // The orientation change: wait for this frame's end, act, wait for the next frame's end.
        loop.AddAfterFrameCallback(_ => steps.Add($"after {loop.FrameCount}"));
        var task = StartInFrame(async () =>
        {
            await loop.EndOfFrame();
            steps.Add($"end {loop.FrameCount}");
            await loop.EndOfFrame();
            steps.Add($"end {loop.FrameCount}");
        });
        loop.RunFrame();
        loop.RunFrame();

        // Frame 1 suspends the method, runs the after-frame callback, then resumes the method. The
        // second wait, taken at the end of frame 1, is not met by that same end but by frame 2's.
        // By frame 3 the method is over and only the callback reports.
        Assert.Equal(new[] { "after 1", "end 1", "after 2", "end 2", "after 3" }, steps);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Next_frame_resumes_once_per_frame()
    {
        var task = StartInFrame(async () =>
        {
            for (var i = 0; i < 3; i++)
            {
                await loop.NextFrame();
                steps.Add($"frame {loop.FrameCount}");
            }
        });
        for (var i = 0; i < 4; i++)
            loop.RunFrame();

        // The first wait is taken in frame 1 and so ends in frame 2. Four more frames are run, and
        // frame 5 adds nothing because the loop in the method has finished.
        Assert.Equal(new[] { "frame 2", "frame 3", "frame 4" }, steps);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Seconds_resumes_on_the_first_frame_at_or_after_the_wait()
    {
        var task = StartInFrame(async () =>
        {
            await loop.Seconds(1.5f);
            steps.Add($"at {loop.Time}");
            await loop.Seconds(1f);
            steps.Add($"at {loop.Time}");
        });
        // The frames fall at 1.0, 1.25, 1.75, 2.25 and 2.75. The 1.5 second wait is passed over at
        // 1.25 and ends at 1.75; the second wait, taken there, is still short at 2.25 and ends at
        // 2.75, when exactly one second has gone by.
        foreach (var step in new[] { 1.0, 0.25, 0.5, 0.5, 0.5 })
        {
            clock.Advance(step);
            loop.RunFrame();
        }

        Assert.Equal(new[] { "at 1.75", "at 2.75" }, steps);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_continuation_after_a_thread_pool_await_comes_back_through_the_loop_queue()
    {
        using var gate = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        bool? resumedInFrame = null;
        var task = StartInFrame(async () =>
        {
            // The closed gate holds the worker, so the await really suspends and no wake can be
            // pending before the gate is set.
            await Task.Run(gate.Wait);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = loop.InFrame;
        });
        Assert.False(loop.WakePending);
        gate.Set();

        // The continuation is queued to the loop and wakes it; it does not run on its own.
        Assert.True(SpinWait.SpinUntil(() => loop.WakePending, TimeSpan.FromSeconds(30)));
        Assert.Null(resumedOn);
        // Queued work counts as due now, so a host that sleeps until the next due time would not
        // sleep at all.
        Assert.Equal(loop.Clock.Now, loop.NextDueTime);
        loop.RunFrame();

        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame);
        await task;
    }

    [Fact]
    public void A_cancelled_wait_throws_in_the_awaiting_method_on_the_loop_and_never_resumes_normally()
    {
        using var cts = new CancellationTokenSource();
        Exception? caught = null;
        var task = StartInFrame(async () =>
        {
            try
            {
                await loop.Seconds(10f, cts.Token);
                steps.Add("resumed");
            }
            catch (OperationCanceledException e)
            {
                caught = e;
                steps.Add($"cancelled in frame {loop.InFrame}");
            }
        });

        // Cancelling happens outside a frame, and the catch block must not run inside this call;
        // steps is still empty right after it.
        cts.Cancel();
        Assert.Empty(steps);
        // The wait is withdrawn and its continuation queued for the next frame.
        Assert.Equal(clock.Now, loop.NextDueTime);
        loop.RunFrame();
        // Goes past the ten seconds of the withdrawn wait: a timer left behind would resume the
        // method a second time.
        clock.Advance(20);
        loop.RunFrame();

        Assert.Equal(new[] { "cancelled in frame True" }, steps);
        // IsType takes the exact type, so a derived one such as TaskCanceledException would fail
        // here.
        Assert.IsType<OperationCanceledException>(caught);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_wait_with_an_already_cancelled_token_throws_at_once()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();

        await Assert.ThrowsAsync<OperationCanceledException>(async () => await loop.NextFrame(cts.Token));
        // A pending next-frame wait makes IsAnimating true, so false shows that the refused wait
        // left nothing registered.
        Assert.False(loop.IsAnimating);
    }

    [Fact]
    public void The_loop_context_is_current_only_during_frames_unless_installed()
    {
        SynchronizationContext? during = null;
        MainLoop? current = null;
        loop.AddFrameCallback(_ =>
        {
            during = SynchronizationContext.Current;
            current = MainLoop.Current;
        });
        // Whatever context the test runner has installed, or null, must be back once the frame is
        // over.
        var before = SynchronizationContext.Current;

        loop.RunFrame();

        Assert.Same(loop.SynchronizationContext, during);
        Assert.Same(before, SynchronizationContext.Current);
        Assert.Same(loop, current);
    }

    [Fact]
    public void Idle_bookkeeping_reports_animation_and_the_next_due_time()
    {
        var owner = new object();
        loop.RunFrame();
        Assert.False(loop.IsAnimating);
        Assert.Null(loop.NextDueTime);
        // With nothing scheduled the host may sleep until it is woken.
        Assert.Equal(Timeout.InfiniteTimeSpan, loop.TimeUntilNextFrame());

        loop.Once(owner, "later", 5f, () => { });
        var wait = loop.Seconds(2f);
        // The earlier of the two timers, at 5 and 2 seconds, decides. Timers give a due time but
        // do not count as animation, which would ask for frames without pause.
        Assert.Equal(2.0, loop.NextDueTime);
        Assert.False(loop.IsAnimating);
        Assert.Equal(TimeSpan.FromSeconds(2), loop.TimeUntilNextFrame());

        var callback = loop.AddFrameCallback(_ => { }, continuous: true);
        Assert.True(loop.IsAnimating);
        Assert.Equal(TimeSpan.Zero, loop.TimeUntilNextFrame());
        callback.Continuous = false;
        Assert.False(loop.IsAnimating);

        var x = 0f;
        loop.Tweens.To(() => x, v => x = v, 1f, 1f);
        Assert.True(loop.IsAnimating);
        clock.Advance(1);
        loop.RunFrame();
        loop.RunFrame();
        Assert.False(loop.IsAnimating);

        var next = loop.NextFrame();
        Assert.True(loop.IsAnimating);
        // Brings the clock to 2.0, so one frame ends both the next-frame wait and the two second
        // wait, leaving the timer at 5.
        clock.Advance(1);
        loop.RunFrame();
        Assert.True(next.IsCompleted);
        Assert.True(wait.IsCompleted);
        Assert.Equal(5.0, loop.NextDueTime);
    }

    [Fact]
    public void Wake_from_another_thread_releases_a_waiting_host_and_raises_the_event()
    {
        var raised = 0;
        loop.WakeRequested += () => Interlocked.Increment(ref raised);
        Assert.False(loop.WaitForWake(TimeSpan.Zero));
        // A wait shorter than a millisecond still waits instead of returning at once (no busy loop
        // in the last millisecond before a timer is due).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(loop.WaitForWake(TimeSpan.FromMilliseconds(0.3)));
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(0.3));

        var poster = new Thread(() => loop.Post(() => steps.Add("posted")));
        poster.Start();
        Assert.True(loop.WaitForWake(TimeSpan.FromSeconds(10)));
        // Post may still be running on its thread when the wait is released, so the thread has to
        // end before the event count is read.
        poster.Join();

        Assert.Equal(1, raised);
        loop.RunFrame();
        Assert.Equal(new[] { "posted" }, steps);
        Assert.False(loop.WakePending);
    }
}
