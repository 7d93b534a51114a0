using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Input;

/// <summary>A key the host passes to the interface, with the modifiers held with it; everything else arrives as text input.</summary>
public readonly record struct KeyChord(Key Key, bool Ctrl = false, bool Shift = false)
{
    private static readonly Dictionary<string, Key> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Escape"] = Key.Escape,
        ["Esc"] = Key.Escape,
        ["Back"] = Key.Escape,
        ["Enter"] = Key.Enter,
        ["Return"] = Key.Enter,
        ["BackSpace"] = Key.Backspace,
        ["Delete"] = Key.Delete,
        ["Tab"] = Key.Tab,
        ["Left"] = Key.Left,
        ["Right"] = Key.Right,
        ["Up"] = Key.Up,
        ["Down"] = Key.Down,
        ["Home"] = Key.Home,
        ["End"] = Key.End,
        ["A"] = Key.A,
        ["C"] = Key.C,
        ["V"] = Key.V,
        ["X"] = Key.X,
        ["F"] = Key.F,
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
        if (key is Key.A or Key.C or Key.V or Key.X && !ctrl)
            return false;
        chord = new KeyChord(key, ctrl, shift);
        return true;
    }
}
