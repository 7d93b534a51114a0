/*
 * Checks how work leaves the main loop and comes back, and that state owned by the loop refuses
 * other threads. The test's thread plays the main loop: it calls OnWorker or After, then runs
 * frames until the continuation has come back through the loop's queue. RunUntil does this for a
 * single task, and the error test has its own version because one of its failures shows up only in
 * the log. The refusal test makes each forbidden call on another thread and compares the lists and
 * the view's change count with their earlier state.
 */
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Platform.Tests.Runtime;

/// <summary>
/// The one way off the loop and back (work awaited on a worker resumes in a frame), and the refusal of
/// main-loop-only calls made from another thread.
/// </summary>
public sealed class MainLoopAccessTests : IDisposable
{
    /// <summary>
    /// Bounds a hang when work never returns; a passing run does not wait it out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly ManualClock clock = new();
    private readonly MainLoop loop;
    private readonly UiRoot root = new(FixedAdvanceFontMetrics.Instance);

    public MainLoopAccessTests()
    {
        loop = new MainLoop(clock, attachLoom: false);
        // The lists and nodes below are given no loop of their own, so this link is how their
        // calls can be checked against one.
        root.Loop = loop;
    }

    public void Dispose() => loop.Dispose();

    // Runs frames as work arrives, until the task is done.
    private void RunUntil(Task task)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!task.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the awaited work never came back to the loop");
            // Returns early on a wake, and after 100 ms at the latest so that the deadline is
            // checked again. Frames must run on this thread, or the continuations would have
            // nowhere to resume.
            loop.WaitForWake(TimeSpan.FromMilliseconds(100));
            loop.RunFrame();
        }
    }

    private sealed class ProbeView : Behaviour, IRecyclingView
    {
        /// <summary>
        /// Counts notifications, so a refused call that had already told the view would show up.
        /// </summary>
        public int Changes { get; private set; }

        public void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
            Changes++;
    }

    [Fact]
    public void Main_loop_only_calls_from_a_worker_are_refused_and_leave_the_state_as_it_was()
    {
        var view = new Node("List", root.Canvas).AddComponent<ProbeView>();
        var items = new ListData<string>(view);
        items.ResetItems(["a"]);
        var lazy = new LazyListData<string>(view, i => "row" + i);
        var column = new Node("Column", root.Canvas);
        column.AddComponent<VerticalLayoutGroup>();
        // Settles the layout before the count is taken, so a later difference can be put down to
        // the worker calls alone.
        root.Update(0);
        var changes = view.Changes;

        // Name is the operation that the error message must begin with, which is not always the
        // method called: InsertOneAtEnd reports InsertItems, RemoveOne reports RemoveItems, and
        // adding a LayoutElement under a layout group reports MarkDirty.
        var calls = new (string Name, Action Call)[]
        {
            ("Probe", () => loop.VerifyAccess("Probe")),
            ("ResetItems", () => items.ResetItems(["b", "c"])),
            ("InsertItems", () => items.InsertOneAtEnd("d")),
            ("RemoveItems", () => items.RemoveOne(0)),
            ("ResetItems", () => lazy.ResetItems(5)),
            ("MarkDirty", () => column.AddComponent<LayoutElement>()),
        };
        foreach (var (name, call) in calls)
        {
            // The exception comes back as a value, null when the call went through, so one loop
            // can check every case.
            var error = OtherThread.Run(call);
            Assert.True(error is InvalidOperationException, $"{name} from a worker gave {error?.GetType().Name ?? "no error"}");
            Assert.StartsWith(name + " is main loop only", error!.Message);
        }

        Assert.Equal(["a"], items.List);
        Assert.Equal(0, lazy.Count);
        Assert.Equal(changes, view.Changes);

        // The same calls on the loop go through.
        items.ResetItems(["b", "c"]);
        lazy.ResetItems(5);
        Assert.Equal(["b", "c"], items.List);
        Assert.Equal(5, lazy.Count);
    }

    [Fact]
    public void Work_awaited_on_a_worker_resumes_on_the_loop_in_a_frame_whatever_context_started_it()
    {
        var loopThread = Environment.CurrentManagedThreadId;
        var steps = new List<string>();
        int workerThread = 0, resumedThread = 0;
        var resumedInFrame = false;
        SynchronizationContext? resumedContext = null;

        async Task Method()
        {
            workerThread = await loop.OnWorker(() => Environment.CurrentManagedThreadId);
            resumedThread = Environment.CurrentManagedThreadId;
            resumedInFrame = loop.InFrame;
            resumedContext = SynchronizationContext.Current;
            // The task is already finished, yet the method must still come back by way of the
            // loop.
            await loop.After(Task.CompletedTask);
            steps.Add("after a finished task");
        }

        // Started outside any frame, with no context: the await alone brings the method back.
        SynchronizationContext.SetSynchronizationContext(null);
        var task = Method();
        // Method has returned at its first await by now; its remaining steps run inside the frames
        // that this call drives.
        RunUntil(task);
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());

        Assert.NotEqual(loopThread, workerThread);
        Assert.Equal(loopThread, resumedThread);
        Assert.True(resumedInFrame);
        Assert.Same(loop.SynchronizationContext, resumedContext);
        Assert.Equal(["after a finished task"], steps);
    }

    [Fact]
    public void Awaiting_finished_work_never_goes_on_inside_the_call_that_started_it()
    {
        var steps = new List<string>();

        async Task Method()
        {
            // A plain await on a finished task goes straight on, which would put "resumed" ahead
            // of "caller went on".
            await loop.After(Task.FromResult(1));
            steps.Add("resumed");
        }

        // Posted so that the method starts inside a frame, where resuming within the same call
        // would be easiest.
        loop.Post(() =>
        {
            _ = Method();
            steps.Add("caller went on");
        });
        loop.RunFrame();
        // The first frame starts the method; the second leaves room for a continuation queued
        // during the first.
        loop.RunFrame();

        Assert.Equal(["caller went on", "resumed"], steps);
    }

    [Fact]
    public void A_workers_error_reaches_the_awaiting_code_on_the_loop_and_an_unawaited_one_reaches_the_log()
    {
        var log = new CapturingConsoleLog();
        using var logged = new MainLoop(clock, log, attachLoom: false);
        Exception? caught = null;
        var caughtOnLoop = false;

        async Task Awaiting()
        {
            try
            {
                // The exception is thrown on the worker and must surface at this await, with its
                // type kept so that the catch below matches.
                await logged.OnWorker(() => throw new FormatException("bad picture"));
            }
            catch (FormatException e)
            {
                caught = e;
                caughtOnLoop = logged.IsMainThread;
            }
        }

        async Task Unawaited()
        {
            // Suspends first, so the failure comes in a later frame, after Observe has been handed
            // the task.
            await logged.OnWorker(() => 0);
            throw new InvalidOperationException("callback boom");
        }

        var awaiting = Awaiting();
        // No one awaits this task; the text given here names the work in the log line checked at
        // the end.
        logged.Observe(Unawaited(), "gift effect");
        var deadline = DateTime.UtcNow + Patience;
        // Both outcomes are needed: the awaited error completes its task, while the observed one
        // can be seen only in the log.
        while (!awaiting.IsCompleted || !log.Contains("callback boom"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the errors never came back to the loop");
            logged.WaitForWake(TimeSpan.FromMilliseconds(100));
            logged.RunFrame();
        }

        Assert.Equal("bad picture", caught?.Message);
        Assert.True(caughtOnLoop);
        Assert.True(log.Contains("MainLoop: gift effect failed", Pellamoor.Platform.Services.LogLevel.Error));
    }
}
