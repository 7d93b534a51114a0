using System.Numerics;
using Pellamoor.Desktop.Input;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Text;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// Shows an interface tree (<see cref="UiRoot"/>) in the window: input goes to the root as it
/// arrives, the root's frame runs after the main loop's, and it is drawn when it says it changed.
/// Main loop only.
/// </summary>
internal sealed class UiRootScene(UiRoot root, Func<IFontMetrics> newMetrics) : IHostScene
{
    public UiRoot Root => root;

    /// <summary>The pages' background unless a scene says otherwise.</summary>
    public Color Background { get; init; } = Shell.Theme.Page;

    public bool NeedsRedraw => root.NeedsRedraw;

    public bool IsAnimating => root.IsAnimating;

    public float? SecondsUntilNextFrame => root.SecondsUntilNextFrame;

    // Drawn once into nothing, so every visible text has its lines before the first frame draws them.
    public void LayOut()
    {
        root.Draw(DiscardingDrawList.Instance);
        root.MarkRedraw();
    }

    public void Update(float deltaTime) => root.Update(deltaTime);

    public void Draw(IDrawList drawList) => root.Draw(drawList);

    public void PointerMove(Vector2 position) => root.PointerMove(position);

    public void PointerDown(Vector2 position) => root.PointerDown(position);

    public void PointerUp(Vector2 position) => root.PointerUp(position);

    // The root counts wheel notches, positive towards earlier content; the host speaks canvas units.
    public void Wheel(Vector2 position, float dy) => root.Wheel(position, -dy / WheelUnitsPerNotch);

    /// <summary>Canvas units one wheel notch scrolls (a scroll view's default sensitivity).</summary>
    public const float WheelUnitsPerNotch = 120f;

    public void Key(KeyChord key)
    {
        var modifiers = (key.Ctrl ? KeyModifiers.Control : KeyModifiers.None) | (key.Shift ? KeyModifiers.Shift : KeyModifiers.None);
        root.KeyDown(key.Key, modifiers);
    }

    public void Text(string text) => root.TextInput(text);

    public void Back() => root.PressKey(Platform.UI.Key.Escape);

    // A new measurer makes the root lay every text out again.
    public void TextMetricsChanged() => root.Fonts = newMetrics();

    public Vector2? FindVisible(string path) =>
        root.FindVisible(path) is { } node ? UiRoot.VisibleCenter(node) : null;

    public IEnumerable<(string Path, string? Text, Vector2 Centre)> VisibleMatches(string path) =>
        root.Canvas.Match(path).Where(node => node.IsVisible).Select(node => (node.Path, TextOf(node), UiRoot.VisibleCenter(node))).ToList();

    public IEnumerable<(string Path, string? Text)> DumpVisible()
    {
        var lines = new List<(string, string?)>();
        Collect(root.Canvas, lines);
        return lines;
    }

    private static void Collect(Node node, List<(string, string?)> lines)
    {
        foreach (var child in node.Children)
        {
            if (!child.ActiveInHierarchy)
                continue;
            if (child.IsVisible)
                lines.Add((child.Path, TextOf(child)));
            Collect(child, lines);
        }
    }

    // A node's own text: the value of its shown Text component, if it has one.
    private static string? TextOf(Node node) =>
        node.GetComponent<Text>() is { IsActiveAndEnabled: true } text ? text.Value : null;

}
