/*
 * Splits automation steps between two owners: node lookups, pointer, text and keys go to the
 * scene, while background, foreground, capture and quit go to the game.
 */
using System.Numerics;
using Pellamoor.Desktop.Host;
using Pellamoor.Desktop.Input;

namespace Pellamoor.Desktop.Automation;

/// <summary>Automation acting on the window's scene through the same input paths as the mouse and keyboard. Main loop only.</summary>
internal sealed class SceneAutomationTarget(PellamoorGame game, IHostScene scene) : IAutomationTarget
{
    public Vector2? FindVisible(string path) => scene.FindVisible(path);

    public void PointerDown(Vector2 position)
    {
        // A script has no mouse travel, so the pointer is moved here before the press lands.
        scene.PointerMove(position);
        scene.PointerDown(position);
    }

    public void PointerUp(Vector2 position) => scene.PointerUp(position);

    public void Scroll(Vector2 position, float dy)
    {
        scene.PointerMove(position);
        scene.Wheel(position, dy);
    }

    public void TypeText(string text) => scene.Text(text);

    public void Key(KeyChord key)
    {
        // Only the key is compared, not its modifiers, so any Escape chord goes to Back and never
        // reaches the scene's Key.
        if (key.Key == Platform.UI.Key.Escape)
            scene.Back();
        else
            scene.Key(key);
    }

    public void Background() => game.EnterBackground();

    public void Foreground() => game.EnterForeground();

    public void Capture(string file) => game.Capture(file);

    public IEnumerable<(string Path, string? Text)> DumpVisible() => scene.DumpVisible();

    public IEnumerable<(string Path, string? Text, Vector2 Centre)> VisibleMatches(string path) => scene.VisibleMatches(path);

    /// <summary>
    /// The runner passes 0 for a quit command and 1 to 3 for a failure.
    /// </summary>
    public void Quit(int exitCode) => game.RequestQuit(exitCode);
}
