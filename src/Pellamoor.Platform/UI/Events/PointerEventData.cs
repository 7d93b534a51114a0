using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// One pointer's state as handlers see it. Positions are canvas units, y pointing down. The same
/// object follows a press from down to up, so a handler can compare <see cref="Position"/> with
/// <see cref="PressPosition"/>. Main loop only.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>0 is the mouse (the primary pointer); touches have their own ids.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches: +y is the wheel turned away from the user (towards earlier content).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost raycast target under the pointer, or null.</summary>
    public Node? Target { get; internal set; }

    /// <summary>The node that took the press (its down handler, or its click handler when it has no down handler).</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The raycast target under the pointer when it went down.</summary>
    public Node? RawPointerPress { get; internal set; }

    /// <summary>The node receiving the drag, once one began.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>The node the pointer is over (for enter and exit).</summary>
    public Node? PointerEnter { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Down and up on the same handler without a drag in between still make a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>A handler sets this to stop the event from reaching nodes further up.</summary>
    public bool Used { get; set; }

    /// <summary>Unscaled root time of the press.</summary>
    public double PressTime { get; internal set; }
}

/// <summary>Keys the interface reacts to. Escape is the device back key.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    A,
    C,
    V,
    X,
    F,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
