using System.Runtime;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// Gives back the memory that start-up used and left behind. Start-up fills the managed heap with
/// what is garbage a moment later (replies, decoded pictures, JSON buffers, the service's set-up), and
/// the collector keeps the memory it grew into for the allocations it expects next; an app that then
/// sits on a page expects few. So the first time the window has been idle (no frame) for
/// <see cref="IdleSeconds"/> after its first frame, and again each time the app goes to the
/// background, one full compacting collection runs and returns what it frees to the system. It runs
/// while nothing is drawn, so no frame waits for it. Main loop only.
/// </summary>
internal sealed class MemoryTrim(Action collect)
{
    /// <summary>How long the window must have drawn nothing: start-up's replies and pictures have arrived by then.</summary>
    public const double IdleSeconds = 1.0;

    private double? idleSince;
    private bool startTrimmed;

    /// <summary>The trim that returns freed memory to the system: a blocking, compacting collection of every generation, the large objects included.</summary>
    public static MemoryTrim Collector() => new(() =>
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    });

    /// <summary>A frame ran: the window is not idle.</summary>
    public void FrameRan() => idleSince = null;

    /// <summary>The window waits with nothing to draw at <paramref name="now"/> (seconds of the loop's clock).</summary>
    public void Idle(double now)
    {
        if (startTrimmed)
            return;
        idleSince ??= now;
        if (now - idleSince < IdleSeconds)
            return;
        startTrimmed = true;
        collect();
    }

    /// <summary>The app went to the background: what the pages used until now is not needed until it comes back.</summary>
    public void Background() => collect();
}
