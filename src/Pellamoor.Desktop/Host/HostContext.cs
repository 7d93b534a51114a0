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

    /// <summary>The display scale given by the user; null takes the display's own.</summary>
    public float? Scale { get; init; }
}
