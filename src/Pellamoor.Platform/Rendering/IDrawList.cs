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

/// <summary>One laid-out line of text: drawn from its top-left corner, no wrapping by the host.</summary>
public readonly record struct TextDraw(string Text, Vector2 Position, float FontSize, Color Color, TextFace Face = TextFace.Regular);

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
