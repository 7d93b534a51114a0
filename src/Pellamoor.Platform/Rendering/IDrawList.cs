using System.Numerics;

namespace Pellamoor.Platform.Rendering;

/// <summary>How a partly filled image is cut (a progress bar, a countdown ring).</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>One image or coloured rectangle to draw. Colours already carry the inherited opacity.</summary>
public readonly record struct ImageDraw(
    RectF Rect,
    Color Color,
    ITexture? Texture = null,
    float CornerRadius = 0f,
    float FillAmount = 1f,
    FillMethod FillMethod = FillMethod.Horizontal,
    bool PreserveAspect = false);

/// <summary>
/// The face a text is drawn in. Bold and italic keep the regular face's advances (bold is drawn
/// heavier, italic slanted), so a line measured in the regular face fits; monospace is for code.
/// </summary>
[Flags]
public enum TextFace
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    Mono = 4,
}

/// <summary>
/// One laid-out line of text (or a coloured run of one): characters [<see cref="Start"/>,
/// <see cref="Start"/> + <see cref="Length"/>) of <see cref="Source"/>, drawn from its top-left corner,
/// no wrapping by the host. A line is a slice of the text it belongs to, so drawing a wrapped text
/// makes no new strings.
/// </summary>
public readonly record struct TextDraw(string Source, int Start, int Length, Vector2 Position, float FontSize, Color Color, TextFace Face = TextFace.Regular)
{
    /// <summary>A draw of the whole of <paramref name="text"/>.</summary>
    public TextDraw(string text, Vector2 position, float fontSize, Color color, TextFace face = TextFace.Regular)
        : this(text, 0, text.Length, position, fontSize, color, face)
    {
    }

    public ReadOnlySpan<char> Chars => Source.AsSpan(Start, Length);

    /// <summary>The draw covers its whole source string.</summary>
    public bool IsWhole => Start == 0 && Length == Source.Length;

    /// <summary>The characters as a string: the source itself when whole, else a new string.</summary>
    public string Text => IsWhole ? Source : Source.Substring(Start, Length);
}

/// <summary>
/// What the UI tree draws into, in canvas units (1080 × 1920 reference canvas). The desktop host
/// implements it on the GPU; tests and benchmarks record into a list. Main loop only.
/// </summary>
public interface IDrawList
{
    /// <summary>Further draws are clipped to <paramref name="rect"/> intersected with the current clip.</summary>
    void PushClip(RectF rect);

    void PopClip();

    void DrawImage(in ImageDraw image);

    void DrawText(in TextDraw text);
}
