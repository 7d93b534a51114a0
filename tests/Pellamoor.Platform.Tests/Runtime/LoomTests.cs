/*
 * Exercises Loom, the process-wide dispatcher that queues actions onto the attached main loop and
 * runs background actions on a limited number of workers. Creating a MainLoop with default
 * arguments attaches it, and the newest loop receives what is queued, which lets a test swap in a
 * loop with its own log. Queued actions wait until RunFrame is called on the test's thread.
 * Workers run on their own, so tests hold them with events and poll NumThreads, a count shared by
 * the whole process that must be back at zero between tests.
 */
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Platform.Tests.Runtime;

// The dispatcher is process-wide: these tests attach it to their own loop and must not overlap with
// any other test that creates a loop with the dispatcher attached.
[CollectionDefinition(nameof(LoomCollection), DisableParallelization = true)]
public sealed class LoomCollection;

[Collection(nameof(LoomCollection))]
public sealed class LoomTests : IDisposable
{
    /// <summary>
    /// An upper bound for polling, not a delay: each wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly ManualClock clock = new();
    private readonly MainLoop loop;

    public LoomTests()
    {
        loop = new MainLoop(clock);
    }

    public void Dispose()
    {
        loop.Dispose();
        // Workers can outlive the loop, and one still counted would upset the exact counts the
        // next test expects.
        Assert.True(SpinWait.SpinUntil(() => Loom.NumThreads == 0, Patience));
    }

    [Fact]
    public void Actions_queued_from_several_threads_run_on_the_loop_in_each_thread_order()
    {
        var ran = new List<(int Thread, int Index, int RanOn)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // A for variable is shared by the closures made in its loop; without the copy,
                // late-running actions would record a later index.
                var index = i;
                // The plain list needs no lock because the actions all run on the loop's thread,
                // as RanOn confirms below.
                Loom.QueueOnMainThread(() => ran.Add((t, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(ran);
        Assert.True(loop.WakePending);

        loop.RunFrame();

        Assert.Equal(800, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.RanOn));
        // Order is promised within each queuing thread; how the four threads interleave is left
        // open.
        foreach (var group in ran.GroupBy(r => r.Thread))
            Assert.Equal(Enumerable.Range(0, 200), group.Select(r => r.Index));
    }

    [Fact]
    public void A_delayed_action_runs_on_the_first_frame_at_least_its_time_after_it_was_queued()
    {
        var ran = new List<double>();
        loop.RunFrame();
        Loom.QueueOnMainThread(() => ran.Add(loop.Time), 2f);
        Assert.Equal(2.0, loop.NextDueTime);

        // The frames fall at 1.0, 1.5, 1.75, 2.0 and 3.0. The action runs at exactly 2.0, and the
        // frame at 3.0 shows that it does not run twice.
        foreach (var step in new[] { 1.0, 0.5, 0.25, 0.25, 1.0 })
        {
            clock.Advance(step);
            loop.RunFrame();
        }

        Assert.Equal(new[] { 2.0 }, ran);
        Assert.Null(loop.NextDueTime);
    }

    [Fact]
    public void With_eight_workers_busy_a_ninth_returns_at_once_and_runs_when_one_finishes()
    {
        using var gate = new ManualResetEventSlim(false);
        using var ninthRan = new ManualResetEventSlim(false);
        using var firstDone = new ManualResetEventSlim(false);
        var started = 0;
        for (var i = 0; i < Loom.maxThreads; i++)
        {
            // One worker waits on its own event, so a single slot can be freed while the other
            // seven stay blocked.
            var first = i == 0;
            Loom.RunAsync(() =>
            {
                Interlocked.Increment(ref started);
                if (first)
                    firstDone.Wait();
                else
                    gate.Wait();
            });
        }

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 8, Patience));

        // The caller is often the main loop: it must not wait for a worker.
        Loom.RunAsync(ninthRan.Set);

        // The loop above uses maxThreads but these checks use the number 8, so a change to the
        // limit has to be made here too.
        Assert.Equal(8, Loom.NumThreads);
        Assert.False(ninthRan.IsSet);
        firstDone.Set();
        Assert.True(ninthRan.Wait(Patience));
        Assert.Equal(8, Volatile.Read(ref started));
        // Lets the seven held workers go; Dispose waits for the count to reach zero.
        gate.Set();
    }

    [Fact]
    public void An_error_in_a_worker_is_swallowed_and_the_count_drops()
    {
        using var gate = new ManualResetEventSlim(false);
        Loom.RunAsync(() =>
        {
            gate.Wait();
            throw new InvalidOperationException("worker failed");
        });
        // Read without polling, so RunAsync must have raised the count before it returned.
        Assert.Equal(1, Loom.NumThreads);

        gate.Set();

        Assert.True(SpinWait.SpinUntil(() => Loom.NumThreads == 0, Patience));
    }

    [Fact]
    public void After_the_loop_is_disposed_queued_actions_are_dropped()
    {
        var ran = 0;
        loop.Dispose();

        Loom.QueueOnMainThread(() => ran++);
        Loom.QueueOnMainThread(() => ran++, 1f);

        Assert.Null(Loom.Current);
        Assert.True(Loom.Initialized);
        using var next = new MainLoop(clock);
        // Goes past the one second delay, so a delayed action that had been kept would be due in
        // the new loop's first frame as well.
        clock.Advance(2);
        next.RunFrame();
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_failing_queued_action_does_not_keep_the_rest_of_the_queue_from_running()
    {
        var log = new Pellamoor.Platform.Testing.CapturingConsoleLog();
        // This loop takes the dispatcher over from the one made in the constructor, so queued
        // actions and their errors go to it and its log.
        using var logged = new MainLoop(clock, log);
        var ran = new List<int>();
        Loom.QueueOnMainThread(() => ran.Add(1));
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("queued boom"));
        Loom.QueueOnMainThread(() => ran.Add(3));

        logged.RunFrame();

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(log.Contains("queued boom"));
    }

    [Fact]
    public void An_error_in_a_worker_is_written_to_the_loops_log()
    {
        var log = new Pellamoor.Platform.Testing.CapturingConsoleLog();
        using var logged = new MainLoop(clock, log);

        Loom.RunAsync(() => throw new InvalidOperationException("worker boom"));

        Assert.True(SpinWait.SpinUntil(() => Loom.NumThreads == 0, Patience));
        // Polled apart from the count, so the test does not depend on whether the worker writes
        // its log line before or after it is counted out.
        Assert.True(SpinWait.SpinUntil(() => log.Contains("worker boom", Pellamoor.Platform.Services.LogLevel.Error), Patience));
        Assert.True(log.Contains("Loom: a background action failed", Pellamoor.Platform.Services.LogLevel.Error));
    }
}
