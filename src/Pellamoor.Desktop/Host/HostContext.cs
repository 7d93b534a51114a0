using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Text;

namespace Pellamoor.Desktop.Host;

/// <summary>What the window offers the scene it shows, once the GPU exists. Main loop only.</summary>
internal sealed record HostContext(
    MainLoop Loop,
    IConsoleLog Log,
    ITextureFactory Textures,
    IFontMetrics Metrics,
    Func<IFontMetrics> NewMetrics,
    IClipboard Clipboard,
    IAppControl App,
    ITextureScaler TextureScaler)
{
    /// <summary>
    /// Runs an action on the main loop once the first frame is on screen (at once when it already is):
    /// work that shows nothing yet, such as starting a sign-in check that waits for the network, need
    /// not hold the window back.
    /// </summary>
    public Action<Action> AfterFirstFrame { get; init; } = action => action();

    /// <summary>The window itself: its title, and bringing it to the front.</summary>
    public IDesktopWindow Window { get; init; } = NoWindow.Instance;
}

/// <summary>The window as the app sees it. Main loop only.</summary>
internal interface IDesktopWindow
{
    /// <summary>The title in the window's frame and the task bar.</summary>
    string Title { get; set; }

    /// <summary>Brings the window to the front (restored when minimised) and gives it the focus.</summary>
    void Raise();
}

/// <summary>No window: a title kept, nothing raised.</summary>
internal sealed class NoWindow : IDesktopWindow
{
    public static readonly NoWindow Instance = new();

    public string Title { get; set; } = "";

    public void Raise()
    {
    }
}

/// <summary>How the window runs: what to do at quit, when to quit by itself, what to automate.</summary>
internal sealed record HostSettings
{
    public string? CaptureOnQuit { get; init; }

    public double? QuitAfter { get; init; }

    /// <summary>A checked script to run; null when automation comes from standard input or not at all.</summary>
    public IReadOnlyList<Automation.AutomationCommand>? Script { get; init; }

    public bool AutomationFromStandardInput { get; init; }

    public string Title { get; init; } = "Pellamoor";

    /// <summary>Where the window's last placement is kept; null: the standard place every time, nothing saved.</summary>
    public WindowPlacementFile? Placement { get; init; }

    /// <summary>The display scale given by the user; null takes the display's own.</summary>
    public float? Scale { get; init; }
}
