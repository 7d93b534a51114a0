using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Text;

namespace Pellamoor.Platform.UI;

/// <summary>One laid-out line: characters [<see cref="Start"/>, <see cref="Start"/> + <see cref="Length"/>) of the laid-out string.</summary>
/// <param name="X">Left edge of the line's first character, in the text's local space (top-left origin, y down).</param>
/// <param name="Y">Top of the line in the same space.</param>
/// <param name="Width">Width of the line without its trailing spaces.</param>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width)
{
    public int End => Start + Length;
}

/// <summary>
/// Text broken into lines and placed in a box. Line breaks: at every "\n"; when wrapping, before or
/// after any CJK character (one per break unit), at spaces between other words (spaces at the end
/// of a line hang and do not count towards its width), and inside a word longer than a whole line
/// (by characters). Closing punctuation never starts a line. Every character has a position, so a
/// caret, a selection or a link box can be placed on it. Coordinates are the text's local space:
/// (0, 0) the top-left corner of its box, y down, unscaled units. Main loop only.
/// <para>
/// A <see cref="Text"/> keeps one layout and lays each new string out into it again, reusing its
/// arrays, so a recycled row that binds new texts allocates nothing once its arrays are large
/// enough: a layout read from a text element holds until that element's text or box changes.
/// One from <see cref="Build"/> is the caller's own and never changes.
/// </para>
/// </summary>
public sealed class TextLayout
{
    private const string NoBreakBefore = "，。、；：？！）》」』】〕〉’”…～·,.;:?!)]}%";
    // Arrays larger than this many characters are given back when a much shorter text comes after them.
    private const int KeptCapacity = 512;

    [ThreadStatic]
    private static TextLayout? measuring;

    private float[] charX = [];
    private float[] advance = [];
    private int[] charLine = [];
    private TextLine[] lines = [];
    private (int Start, int End)[] breaks = [];
    private int lineCount;

    internal TextLayout()
    {
        Lines = new LineList(this);
    }

    /// <summary>The laid-out string (markup already removed).</summary>
    public string Text { get; private set; } = string.Empty;

    public float FontSize { get; private set; }

    /// <summary>Distance from one line's top to the next one's.</summary>
    public float LineHeight { get; private set; }

    public LineList Lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float ContentWidth { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float ContentHeight => lineCount * LineHeight;

    /// <summary>
    /// Lays <paramref name="text"/> out. With <paramref name="wrapWidth"/> null lines break only at "\n".
    /// The lines are then placed in a box of <paramref name="boxSize"/> by <paramref name="alignment"/>,
    /// inside <paramref name="margins"/>; <paramref name="truncate"/> drops lines that do not fit the box's height.
    /// </summary>
    public static TextLayout Build(
        string text,
        IFontMetrics metrics,
        float fontSize,
        float? wrapWidth,
        Vector2 boxSize,
        TextAnchor alignment = TextAnchor.UpperLeft,
        Padding margins = default,
        float lineSpacing = 1f,
        bool truncate = false)
    {
        var layout = new TextLayout();
        layout.Lay(text, metrics, fontSize, wrapWidth, boxSize, alignment, margins, lineSpacing, truncate);
        return layout;
    }

    /// <summary>
    /// The widest line and the height of all lines of <paramref name="text"/> laid out unplaced (in a
    /// box of no size), without keeping a layout: a scratch one per thread is reused.
    /// </summary>
    public static (float Width, float Height) Measure(string text, IFontMetrics metrics, float fontSize, float? wrapWidth, float lineSpacing = 1f)
    {
        var scratch = measuring ??= new TextLayout();
        scratch.Lay(text, metrics, fontSize, wrapWidth, Vector2.Zero, TextAnchor.UpperLeft, default, lineSpacing, false);
        var size = (scratch.ContentWidth, scratch.ContentHeight);
        // Holds no string of the caller's past the call.
        scratch.Text = string.Empty;
        scratch.lineCount = 0;
        return size;
    }

    /// <summary>Lays a new text out into this layout, reusing its arrays (see the class summary).</summary>
    internal void Lay(
        string text,
        IFontMetrics metrics,
        float fontSize,
        float? wrapWidth,
        Vector2 boxSize,
        TextAnchor alignment,
        Padding margins,
        float lineSpacing,
        bool truncate)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        var n = text.Length;
        EnsureCapacity(ref advance, n);
        EnsureCapacity(ref charX, n);
        EnsureCapacity(ref charLine, n);
        for (var i = 0; i < n; i++)
        {
            var c = text[i];
            advance[i] = 0f;
            if (c == '\n' || c == '\r')
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                advance[i] = metrics.MeasureWidth(text.AsSpan(i, 2), fontSize);
                advance[i + 1] = 0f;
                i++;
                continue;
            }

            advance[i] = c == '\t' ? metrics.MeasureWidth("    ", fontSize) : metrics.MeasureWidth(text.AsSpan(i, 1), fontSize);
        }

        var breakCount = BreakLines(text, wrapWidth);
        var lineHeight = metrics.LineHeight(fontSize) * lineSpacing;
        var innerWidth = boxSize.X - margins.Horizontal;
        var innerHeight = boxSize.Y - margins.Vertical;

        var count = breakCount;
        if (truncate)
        {
            var fit = (int)MathF.Floor((innerHeight + 0.01f) / MathF.Max(lineHeight, 0.0001f));
            count = Math.Clamp(fit, 0, breakCount);
        }

        EnsureCapacity(ref lines, count);
        var totalHeight = count * lineHeight;
        var top = margins.Top + (innerHeight - totalHeight) * alignment.VerticalFraction();
        var ax = alignment.HorizontalFraction();
        var contentWidth = 0f;
        for (var l = 0; l < breakCount; l++)
        {
            var (start, end) = breaks[l];
            var width = VisibleWidth(text, advance, start, end);
            var x = margins.Left + (innerWidth - width) * ax;
            var pen = 0f;
            for (var i = start; i < end; i++)
            {
                charX[i] = x + pen;
                charLine[i] = Math.Min(l, Math.Max(0, count - 1));
                pen += advance[i];
            }

            if (l < count)
            {
                lines[l] = new TextLine(start, end - start, x, top + l * lineHeight, width);
                contentWidth = MathF.Max(contentWidth, width);
            }
        }

        Text = text;
        FontSize = fontSize;
        LineHeight = lineHeight;
        ContentWidth = contentWidth;
        lineCount = count;
    }

    private static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
            array = new T[Math.Max(needed, Math.Min(array.Length * 2, needed + KeptCapacity))];
        else if (array.Length > KeptCapacity && array.Length > 4 * needed)
            array = new T[Math.Max(needed, 16)];
    }

    /// <summary>The box of character <paramref name="index"/> (its advance by the line height).</summary>
    public RectF GetCharacterRect(int index)
    {
        if ((uint)index >= (uint)Text.Length || Lines.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the text has {Text.Length} characters");
        var line = Lines[charLine[index]];
        return new RectF(charX[index], line.Y, advance[index], LineHeight);
    }

    /// <summary>The line that holds character <paramref name="index"/>.</summary>
    public int GetLineOfCharacter(int index) => charLine[Math.Clamp(index, 0, Math.Max(0, Text.Length - 1))];

    /// <summary>
    /// Where a caret before character <paramref name="index"/> stands (0 … length): its top point and
    /// the line it is on. After a "\n" it is at the start of the next line.
    /// </summary>
    public (Vector2 Position, int Line) GetCaretPosition(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        if (Lines.Count == 0)
            return (Vector2.Zero, 0);
        if (index < Text.Length)
        {
            var line = charLine[index];
            return (new Vector2(charX[index], Lines[line].Y), line);
        }

        var last = Lines.Count - 1;
        var lastLine = Lines[last];
        if (Text.Length == 0)
            return (new Vector2(lastLine.X, lastLine.Y), last);
        var final = Text.Length - 1;
        return (new Vector2(charX[final] + advance[final], Lines[charLine[final]].Y), charLine[final]);
    }

    /// <summary>The caret index (0 … length) nearest to <paramref name="localPoint"/>.</summary>
    public int GetCaretIndexAt(Vector2 localPoint)
    {
        if (Lines.Count == 0)
            return 0;
        var l = (int)MathF.Floor((localPoint.Y - Lines[0].Y) / MathF.Max(LineHeight, 0.0001f));
        l = Math.Clamp(l, 0, Lines.Count - 1);
        return GetCaretIndexOnLine(l, localPoint.X);
    }

    /// <summary>The caret index on line <paramref name="line"/> nearest to x.</summary>
    public int GetCaretIndexOnLine(int line, float x)
    {
        var l = Lines[Math.Clamp(line, 0, Lines.Count - 1)];
        var end = l.End;
        // A line that ends in "\n" or a soft break: the caret stops before its last break character.
        var lastCaret = end;
        if (end > l.Start && Text[end - 1] == '\n')
            lastCaret = end - 1;
        else if (line < Lines.Count - 1)
            lastCaret = TrimTrailingSpaces(l.Start, end);
        for (var i = l.Start; i < lastCaret; i++)
        {
            if (char.IsLowSurrogate(Text[i]))
                continue;
            if (x < charX[i] + advance[i] / 2f)
                return i;
        }

        return lastCaret;
    }

    internal int LineCountInternal => lineCount;

    internal TextLine LineAt(int index) => lines[index];

    private int TrimTrailingSpaces(int start, int end)
    {
        while (end > start && Text[end - 1] == ' ')
            end--;
        return end;
    }

    private static float VisibleWidth(string text, float[] advance, int start, int end)
    {
        while (end > start && (text[end - 1] is ' ' or '\n' or '\r' or '\t'))
            end--;
        var w = 0f;
        for (var i = start; i < end; i++)
            w += advance[i];
        return w;
    }

    private int BreakLines(string s, float? wrapWidth)
    {
        var count = 0;
        var n = s.Length;
        var wrap = wrapWidth is not null;
        var max = wrapWidth ?? float.PositiveInfinity;
        var lineStart = 0;
        var width = 0f;
        var pos = 0;
        while (pos < n)
        {
            var c = s[pos];
            if (c == '\n')
            {
                AddBreak(ref count, (lineStart, pos + 1));
                lineStart = pos + 1;
                width = 0f;
                pos++;
                continue;
            }

            var end = NextTokenEnd(s, pos);
            var tokenWidth = 0f;
            for (var i = pos; i < end; i++)
                tokenWidth += advance[i];

            if (IsSpace(c) || !wrap || width + tokenWidth <= max + 0.001f)
            {
                width += tokenWidth;
                pos = end;
                continue;
            }

            if (pos > lineStart)
            {
                // The token goes to a new line; spaces before it hang at the end of this one.
                AddBreak(ref count, (lineStart, pos));
                lineStart = pos;
                width = 0f;
                continue;
            }

            // A word wider than a whole line: break it by characters, at least one per line.
            var k = pos;
            var w = 0f;
            while (k < end)
            {
                var unit = char.IsHighSurrogate(s[k]) && k + 1 < n ? 2 : 1;
                var uw = advance[k] + (unit == 2 ? advance[k + 1] : 0f);
                if (k > pos && w + uw > max + 0.001f)
                    break;
                w += uw;
                k += unit;
            }

            if (k >= end)
            {
                width = w;
                pos = end;
                continue;
            }

            AddBreak(ref count, (lineStart, k));
            lineStart = k;
            width = 0f;
            pos = k;
        }

        AddBreak(ref count, (lineStart, n));
        return count;
    }

    private void AddBreak(ref int count, (int Start, int End) line)
    {
        if (count == breaks.Length)
            Array.Resize(ref breaks, Math.Max(8, count * 2));
        breaks[count++] = line;
    }

    private static int NextTokenEnd(string s, int pos)
    {
        var n = s.Length;
        var c = s[pos];
        int end;
        if (IsSpace(c))
        {
            end = pos;
            while (end < n && IsSpace(s[end]))
                end++;
            return end;
        }

        if (char.IsHighSurrogate(c))
            end = Math.Min(n, pos + 2);
        else if (IsCjk(c))
            end = pos + 1;
        else
        {
            end = pos;
            while (end < n && !IsSpace(s[end]) && s[end] != '\n' && !IsCjk(s[end]) && !char.IsHighSurrogate(s[end]))
                end++;
            if (end == pos)
                end = pos + 1;
        }

        while (end < n && NoBreakBefore.Contains(s[end]))
            end++;
        return end;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r';

    /// <summary>Characters that break one by one: CJK ideographs, kana, hangul, full-width forms and CJK punctuation.</summary>
    internal static bool IsCjk(char c) =>
        c is (>= '\u2E80' and <= '\u9FFF') or (>= '\uAC00' and <= '\uD7AF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFFEF');
}

/// <summary>The lines of a <see cref="TextLayout"/>, read in place (its enumerator is a struct, so a loop over it allocates nothing).</summary>
public sealed class LineList : IReadOnlyList<TextLine>
{
    private readonly TextLayout owner;

    internal LineList(TextLayout owner) => this.owner = owner;

    public int Count => owner.LineCountInternal;

    public TextLine this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"the layout has {Count} lines");
            return owner.LineAt(index);
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<TextLine> IEnumerable<TextLine>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<TextLine>
    {
        private readonly LineList list;
        private int index;

        internal Enumerator(LineList list)
        {
            this.list = list;
            index = -1;
        }

        public readonly TextLine Current => list[index];

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
