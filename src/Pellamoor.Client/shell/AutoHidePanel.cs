using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// A panel that hides itself about <see cref="showTime"/> seconds after each showing: a tick at once
/// and then every second counts <see cref="time"/> down, and the tick that takes it below 0 hides the
/// panel. Hiding by anyone stops the count; showing again restarts it. Main loop only.
/// </summary>
public sealed class AutoHidePanel : Behaviour
{
    private const string TimerName = "TimeRun";

    public float showTime = 3f;
    public float time;
    internal MainLoop? Loop;

    protected override void OnEnable()
    {
        time = showTime;
        var loop = Loop ?? RootLoop;
        if (loop is null)
            return;
        Tick();
        if (Node.ActiveSelf)
            loop.Repeat(this, TimerName, 1f, Tick);
    }

    protected override void OnDisable() => (Loop ?? RootLoop)?.Cancel(this, TimerName);

    private void Tick()
    {
        time -= 1;
        if (time < 0)
            Node.SetActive(false);
    }
}
