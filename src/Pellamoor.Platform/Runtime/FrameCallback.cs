namespace Pellamoor.Platform.Runtime;

/// <summary>
/// A registered per-frame or after-frame callback. Dispose removes it (also from inside the callback:
/// it does not run again). Main loop only.
/// </summary>
public sealed class FrameCallback : IDisposable
{
    private readonly List<FrameCallback> list;

    internal FrameCallback(MainLoop loop, List<FrameCallback> list, Action<float> callback, bool continuous)
    {
        Loop = loop;
        this.list = list;
        Callback = callback;
        Continuous = continuous;
    }

    public MainLoop Loop { get; }

    public Action<float> Callback { get; }

    /// <summary>While set, the host keeps running frames at its target rate (see <see cref="MainLoop.IsAnimating"/>).</summary>
    public bool Continuous { get; set; }

    public bool IsActive { get; private set; } = true;

    public void Dispose()
    {
        if (!IsActive)
            return;
        IsActive = false;
        Continuous = false;
        MainLoop.Detach(list, this);
    }
}
