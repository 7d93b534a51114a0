using System.Numerics;
using Pellamoor.Desktop.Input;

namespace Pellamoor.Desktop.Automation;

/// <summary>
/// What automation acts on: the running app's node tree and its input feed, as a person would use
/// them. Positions are in canvas units. Main loop only.
/// </summary>
internal interface IAutomationTarget
{
    /// <summary>
    /// Where a person would tap the first visible node that <paramref name="path"/> finds (the centre of
    /// its part inside the viewports above it), or null when none is visible.
    /// </summary>
    Vector2? FindVisible(string path);

    /// <summary>Moves the primary pointer to <paramref name="position"/> and presses it there.</summary>
    void PointerDown(Vector2 position);

    void PointerUp(Vector2 position);

    /// <summary>Turns the wheel over <paramref name="position"/>; positive <paramref name="dy"/> moves the content up (shows what is below).</summary>
    void Scroll(Vector2 position, float dy);

    /// <summary>Text committed to the focused field, as an input method would.</summary>
    void TypeText(string text);

    void Key(KeyChord key);

    void Background();

    void Foreground();

    /// <summary>Saves the current frame, at the window's size, as a PNG file.</summary>
    void Capture(string file);

    /// <summary>Every visible node: its path and, when it has one, its text.</summary>
    IEnumerable<(string Path, string? Text)> DumpVisible();

    /// <summary>The visible nodes that <paramref name="path"/> finds, in tree order, with their texts and where a tap would land.</summary>
    IEnumerable<(string Path, string? Text, Vector2 Centre)> VisibleMatches(string path);

    /// <summary>Ends the app with <paramref name="exitCode"/> (the quit notice runs first).</summary>
    void Quit(int exitCode);
}
