namespace Pellamoor.Desktop.Input;

/// <summary>The keys the host passes to the interface; everything else arrives as text input.</summary>
public enum HostKey
{
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    C,
    V,
    X,
}

/// <summary>A key with the modifiers held with it.</summary>
public readonly record struct KeyChord(HostKey Key, bool Ctrl = false, bool Shift = false)
{
    private static readonly Dictionary<string, HostKey> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Escape"] = HostKey.Escape,
        ["Esc"] = HostKey.Escape,
        ["Back"] = HostKey.Escape,
        ["Enter"] = HostKey.Enter,
        ["Return"] = HostKey.Enter,
        ["BackSpace"] = HostKey.Backspace,
        ["Delete"] = HostKey.Delete,
        ["Tab"] = HostKey.Tab,
        ["Left"] = HostKey.Left,
        ["Right"] = HostKey.Right,
        ["Up"] = HostKey.Up,
        ["Down"] = HostKey.Down,
        ["Home"] = HostKey.Home,
        ["End"] = HostKey.End,
        ["A"] = HostKey.A,
        ["C"] = HostKey.C,
        ["V"] = HostKey.V,
        ["X"] = HostKey.X,
    };

    /// <summary>Parses "Escape", "BackSpace", "Ctrl+V", "Shift+Left" (names are case-insensitive).</summary>
    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        var parts = text.Split('+');
        bool ctrl = false, shift = false;
        foreach (var modifier in parts[..^1])
        {
            if (modifier.Equals("Ctrl", StringComparison.OrdinalIgnoreCase) || modifier.Equals("Control", StringComparison.OrdinalIgnoreCase))
                ctrl = true;
            else if (modifier.Equals("Shift", StringComparison.OrdinalIgnoreCase))
                shift = true;
            else
                return false;
        }

        if (!Names.TryGetValue(parts[^1], out var key))
            return false;
        // Letters only mean something as shortcuts; typed letters are text input.
        if (key is HostKey.A or HostKey.C or HostKey.V or HostKey.X && !ctrl)
            return false;
        chord = new KeyChord(key, ctrl, shift);
        return true;
    }
}
