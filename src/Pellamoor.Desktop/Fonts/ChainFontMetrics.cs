using Pellamoor.Platform.Text;

namespace Pellamoor.Desktop.Fonts;

/// <summary>
/// Measures text in canvas units with the font chain at the size it is drawn at: a canvas size times
/// the window's scale, rounded to whole pixels. Layout therefore matches the drawn glyphs exactly at
/// the current scale. Main loop only.
/// </summary>
internal sealed class ChainFontMetrics(FontChain fonts, Func<float> scale) : IFontMetrics
{
    private readonly System.Text.StringBuilder scratch = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty)
            return 0f;
        var s = scale();
        var font = fonts.Font(FontChain.PixelSize(fontSize * s));
        // Layout measures every character of every text it lays out: copied into one kept buffer, not a new string.
        var trimmed = text.TrimEnd(' ');
        var width = trimmed.Length == 0 ? 0f : font.MeasureString(scratch.Clear().Append(trimmed)).X;
        var spaces = text.Length - trimmed.Length;
        if (spaces > 0)
            width += spaces * SpaceAdvance(font);
        return width / s;
    }

    public float LineHeight(float fontSize)
    {
        var s = scale();
        return fonts.Font(FontChain.PixelSize(fontSize * s)).LineHeight / s;
    }

    /// <summary>The advance width of one line in pixels, trailing spaces included (a caret goes after them).</summary>
    internal static float TextWidth(FontStashSharp.SpriteFontBase font, string text)
    {
        var trimmed = text.TrimEnd(' ');
        var width = trimmed.Length == 0 ? 0f : font.MeasureString(trimmed).X;
        var spaces = text.Length - trimmed.Length;
        if (spaces > 0)
            width += spaces * SpaceAdvance(font);
        return width;
    }

    private static float SpaceAdvance(FontStashSharp.SpriteFontBase font) =>
        font.MeasureString("x x").X - font.MeasureString("xx").X;
}
