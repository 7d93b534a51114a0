using System.Numerics;
using Pellamoor.Desktop.Input;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// What the window shows and feeds input to: the interface tree of the app or of the showcase.
/// Positions are in canvas units. Main loop only.
/// </summary>
internal interface IHostScene
{
    /// <summary>Lays the interface and its texts out ahead of its first frame, on the thread that built it.</summary>
    void LayOut();

    /// <summary>Runs the interface's frame (layout, per-frame behaviour), after the main loop's frame.</summary>
    void Update(float deltaTime);

    /// <summary>Something visible changed since the last <see cref="Draw"/>.</summary>
    bool NeedsRedraw { get; }

    /// <summary>The interface moves by itself (inertia, a snapping wheel): keep frames coming.</summary>
    bool IsAnimating { get; }

    /// <summary>While idle, the seconds until the scene wants a frame (a caret blink), or null.</summary>
    float? SecondsUntilNextFrame { get; }

    /// <summary>The interface's own background: the window shows it around the canvas where the window's shape differs.</summary>
    Color Background { get; }

    /// <summary>Draws everything visible; clears <see cref="NeedsRedraw"/>.</summary>
    void Draw(IDrawList drawList);

    void PointerMove(Vector2 position);

    void PointerDown(Vector2 position);

    void PointerUp(Vector2 position);

    /// <summary>The wheel over <paramref name="position"/>; positive <paramref name="dy"/> shows what is below.</summary>
    void Wheel(Vector2 position, float dy);

    void Key(KeyChord key);

    /// <summary>Text committed by the keyboard or an input method.</summary>
    void Text(string text);

    /// <summary>The device back key.</summary>
    void Back();

    /// <summary>Text measures changed (the window's scale did): lay text out again.</summary>
    void TextMetricsChanged();

    /// <summary>Where to tap the first visible node that <paramref name="path"/> finds ("**" is any depth), or null.</summary>
    Vector2? FindVisible(string path);

    /// <summary>Every visible node: its path and, when it has one, its text.</summary>
    IEnumerable<(string Path, string? Text)> DumpVisible();

    /// <summary>The visible nodes that <paramref name="path"/> finds, in tree order, with their texts and where a tap would land.</summary>
    IEnumerable<(string Path, string? Text, Vector2 Centre)> VisibleMatches(string path);
}
