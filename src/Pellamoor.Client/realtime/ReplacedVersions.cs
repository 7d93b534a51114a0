using Microsoft.Win32.SafeHandles;

namespace Pellamoor.Realtime;

/// <summary>
/// Closes, off the saving thread, the last handles on file versions that a batch save replaced. A
/// replaced version's space is given back when its last handle closes, and on a file system that
/// discards freed blocks that waits for the disk (about a tenth of a millisecond a file, one at a
/// time, under the folder's lock when it happens inside the rename). A save that keeps its handle on
/// each old version until its renames are done and closes them here does not wait for that. The new
/// versions are whole and in place before any of this; only the old ones' space comes back later.
/// At most <see cref="MaxTaken"/> handles wait at once, beyond that the save closes its own. At exit
/// the system closes whatever still waits. Any thread.
/// </summary>
internal static class ReplacedVersions
{
    public const int MaxTaken = 1024;

    private static readonly ParallelOptions Closers = new() { MaxDegreeOfParallelism = 4 };
    private static readonly object Gate = new();
    private static Task closing = Task.CompletedTask;
    private static int taken;

    /// <summary>
    /// Whether a file may stay open while it is renamed over: elsewhere than on Windows, where a file
    /// that is open cannot be replaced.
    /// </summary>
    public static bool CanHoldOpenWhileReplaced { get; } = !OperatingSystem.IsWindows();

    /// <summary>True when there is room for one more handle; the caller then hands it to <see cref="CloseLater"/>.</summary>
    public static bool TryTake()
    {
        if (Interlocked.Increment(ref taken) <= MaxTaken)
            return true;
        Interlocked.Decrement(ref taken);
        return false;
    }

    /// <summary>Closes <paramref name="handles"/> (each one taken with <see cref="TryTake"/>) on a worker, after those handed over before.</summary>
    public static void CloseLater(List<SafeFileHandle> handles)
    {
        if (handles.Count == 0)
            return;
        lock (Gate)
        {
            closing = closing.ContinueWith(
                _ =>
                {
                    // Each close waits for the disk on its own, so several overlap.
                    Parallel.ForEach(handles, Closers, handle => handle.Dispose());
                    Interlocked.Add(ref taken, -handles.Count);
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    /// <summary>Blocks until every handle handed over so far is closed. For tests and benchmarks, never the main loop.</summary>
    public static void WaitUntilClosed()
    {
        Task pending;
        lock (Gate)
            pending = closing;
        pending.Wait();
    }
}
