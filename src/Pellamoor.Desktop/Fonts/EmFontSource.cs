using FontStashSharp.Interfaces;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Pellamoor.Desktop.Fonts;

/// <summary>
/// One font file's glyphs at em-square sizes, so that a font size is the size of the em square, the
/// usual meaning of a font size. The font system's own loader scales each font so that its
/// ascent-to-descent height is the size, which makes fonts of one fallback chain come out at different
/// sizes (a Chinese fallback font would be drawn a quarter smaller than the Latin font beside it).
/// Collections (.ttc) load their first face. The glyphs are read from the mapped file in place; the
/// source owns the file and unmaps it when disposed. Main loop only (the font system is).
/// </summary>
internal sealed unsafe class EmFontSource : IFontSource, IDisposable
{
    private readonly FontFile file;
    private readonly stbtt_fontinfo info = new();
    private readonly int ascent;
    private readonly int descent;
    private readonly int lineGap;

    /// <summary>Reads the font's tables from <paramref name="file"/>, which it then owns. Throws <see cref="InvalidDataException"/> when it is no font.</summary>
    public EmFontSource(FontFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var offset = file.Length < 12 ? -1 : stbtt_GetFontOffsetForIndex(file.Data, 0);
        if (!FontFile.TablesInside(file.Data, file.Length, offset) || stbtt_InitFont(info, file.Data, offset) == 0)
        {
            info.Dispose();
            throw new InvalidDataException("not a TrueType or OpenType font");
        }

        this.file = file;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
    }

    private float Scale(float fontSize) => stbtt_ScaleForMappingEmToPixels(info, fontSize);

    public int? GetGlyphId(int codepoint)
    {
        var id = stbtt_FindGlyphIndex(info, codepoint);
        return id == 0 ? null : id;
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        var scale = Scale(fontSize);
        ascent = (int)MathF.Round(this.ascent * scale);
        descent = (int)MathF.Round(this.descent * scale);
        lineHeight = (int)MathF.Round((this.ascent - this.descent + lineGap) * scale);
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        var scale = Scale(fontSize);
        int advanceWidth, leftSideBearing, bx0, by0, bx1, by1;
        stbtt_GetGlyphHMetrics(info, glyphId, &advanceWidth, &leftSideBearing);
        stbtt_GetGlyphBitmapBox(info, glyphId, scale, scale, &bx0, &by0, &bx1, &by1);
        advance = (int)MathF.Round(advanceWidth * scale);
        x0 = bx0;
        y0 = by0;
        x1 = bx1;
        y1 = by1;
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var scale = Scale(fontSize);
        fixed (byte* output = &buffer[startIndex])
            stbtt_MakeGlyphBitmap(info, output, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        (int)MathF.Round(stbtt_GetGlyphKernAdvance(info, previousGlyphId, glyphId) * Scale(fontSize));

    public void Dispose()
    {
        info.Dispose();
        file.Dispose();
    }
}
