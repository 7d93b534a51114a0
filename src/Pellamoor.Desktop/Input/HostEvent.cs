namespace Pellamoor.Desktop.Input;

internal enum HostEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    BackButton,
    Wheel,
    Redraw,
    Resized,
    Background,
    Foreground,
    Wake,
}

/// <summary>One window event for the main loop: positions in window pixels, the wheel in notches (positive away from the user).</summary>
internal readonly record struct HostEvent(HostEventKind Kind, float X = 0, float Y = 0, float Wheel = 0);
