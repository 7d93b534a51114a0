using Pellamoor.Platform.Text;

namespace Pellamoor.Platform.UI.Testing;

/// <summary>
/// A deterministic measurer for headless layout: a CJK character (or any character outside the
/// Basic Multilingual Plane) is as wide as the font size, every other character half of it, and a
/// line is 1.2 × the font size tall. Any thread (it keeps no state).
/// </summary>
public sealed class FixedAdvanceFontMetrics : IFontMetrics
{
    public static readonly FixedAdvanceFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                width += fontSize;
                i++;
            }
            else if (c is '\n' or '\r')
            {
            }
            else
            {
                width += TextLayout.IsCjk(c) ? fontSize : fontSize / 2f;
            }
        }

        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
