using Pellamoor.Desktop.Input;

namespace Pellamoor.Desktop.Automation;

public enum AutomationKind
{
    Tap,
    TapIf,
    LongPress,
    Press,
    Release,
    Type,
    Key,
    Scroll,
    Wait,
    WaitFor,
    WaitGone,
    Background,
    Foreground,
    Capture,
    Dump,
    Quit,
}

/// <summary>
/// One line of an automation script. <see cref="Path"/> is a node path (tap, tapif, longpress,
/// scroll, waitfor, waitgone), <see cref="Argument"/> the text, file or key name (for waitfor the text pattern,
/// or null), <see cref="Number"/> the seconds or the scroll distance.
/// </summary>
public sealed record AutomationCommand(
    AutomationKind Kind,
    int Line,
    string Source,
    string? Path = null,
    string? Argument = null,
    double Number = 0,
    KeyChord Key = default);
