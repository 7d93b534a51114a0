namespace Pellamoor.Platform.Text;

/// <summary>
/// Measures text in canvas units. The UI lays text out (line breaks, alignment, caret positions)
/// through this, so the same layout runs headless with a fixed-width measurer in tests and with the
/// real font chain in the window. Main loop only.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The advance width of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance from one line's top to the next line's top at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}
