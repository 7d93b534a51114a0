using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the width.</summary>
    Wrap,

    /// <summary>Lines break only at "\n" and may run past the edges.</summary>
    Overflow,

    /// <summary>One line; a text wider than the rectangle ends in "…" at its right edge.</summary>
    Ellipsis,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are not drawn.</summary>
    Truncate,

    /// <summary>Lines may run past the top or bottom edge.</summary>
    Overflow,
}

/// <summary>
/// A text element: a string drawn in one size and colour, laid out in its node's rectangle through
/// the root's <see cref="Pellamoor.Platform.Text.IFontMetrics"/> (see <see cref="TextLayout"/> for the
/// line-breaking rules). It draws one <see cref="TextDraw"/> per line, or per coloured run of a line
/// with <see cref="RichText"/> markup on. As a layout element its preferred width is its widest
/// line unwrapped and its preferred height the height of its lines wrapped at its current width,
/// margins included, so a content size fitter can grow it with its text. The string is
/// <see cref="Value"/>. Main loop only.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string value = string.Empty;
    private float fontSize = 32f;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    private Padding margins;
    private float lineSpacing = 1f;
    private bool richText;
    private int maxLines;
    private TextFace face;
    private Vector2 drawOffset;

    private bool displayDirty = true;
    private string displayText = string.Empty;
    private IReadOnlyList<ColorRun> runs = Array.Empty<ColorRun>();

    // Kept for the element's life and laid out again in place, so rebinding a row allocates nothing.
    private TextLayout? layout;
    private bool layoutValid;
    private Vector2 layoutSize;
    private int layoutFontVersion = -1;
    private Segment[] segments = Array.Empty<Segment>();
    private int segmentCount;

    private float? preferredWidth;
    private int preferredWidthFontVersion = -1;
    private float? preferredHeight;
    private float preferredHeightWidth;
    private int preferredHeightFontVersion = -1;

    /// <summary>The string shown (with markup when <see cref="RichText"/> is on).</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= string.Empty;
            if (this.value == value)
                return;
            this.value = value;
            InvalidateText();
        }
    }

    public float FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, MathF.Max(0f, value));
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    /// <summary>Space kept free inside the rectangle on each side.</summary>
    public Padding Margins
    {
        get => margins;
        set => Set(ref margins, value);
    }

    /// <summary>A factor on the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => Set(ref lineSpacing, value);
    }

    /// <summary>
    /// With wrapping, at most this many lines are shown, the last ending in "…" when the text goes on;
    /// 0 shows them all.
    /// </summary>
    public int MaxLines
    {
        get => maxLines;
        set => Set(ref maxLines, Math.Max(0, value));
    }

    /// <summary>The face of the whole text (a heading bold, code monospace); bold and italic markup add to it.</summary>
    public TextFace Face
    {
        get => face;
        set
        {
            if (face == value)
                return;
            face = value;
            MarkRedraw();
        }
    }

    /// <summary>The ellipsis put where a text is cut.</summary>
    public const string Ellipsis = "…";

    /// <summary>Whether the text as laid out now had to be cut to fit (with "…").</summary>
    public bool IsCut => Layout is { } laidOut && !string.Equals(laidOut.Text, displayText, StringComparison.Ordinal);

    /// <summary>Interpret colour markup (see <see cref="UI.RichText"/>); off by default, so typed text shows as typed.</summary>
    public bool RichText
    {
        get => richText;
        set => Set(ref richText, value);
    }

    /// <summary>The string actually laid out: <see cref="Value"/> after <see cref="BuildDisplayText"/> and without markup.</summary>
    public string DisplayText
    {
        get
        {
            EnsureDisplay();
            return displayText;
        }
    }

    /// <summary>Shifts the drawn lines (an input field scrolls its text to keep the caret in view).</summary>
    internal Vector2 DrawOffset
    {
        get => drawOffset;
        set
        {
            if (drawOffset == value)
                return;
            drawOffset = value;
            MarkRedraw();
        }
    }

    /// <summary>
    /// The text laid out in the node's current rectangle, in its local space (top-left origin, y down);
    /// null while the node is not attached to a root (there are no font metrics to measure with).
    /// </summary>
    public TextLayout? Layout
    {
        get
        {
            EnsureDisplay();
            var root = Root;
            if (root is null)
                return null;
            var size = Node.Size;
            if (layout is not null && layoutValid && layoutSize == size && layoutFontVersion == root.FontVersion)
                return layout;
            var width = MathF.Max(0f, size.X - margins.Horizontal);
            var wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? width : (float?)null;
            var laid = layout ??= new TextLayout();
            void Lay(string text) => laid.Lay(text, root.Fonts, fontSize, wrap, size, alignment, margins, lineSpacing,
                verticalOverflow == VerticalWrapMode.Truncate);
            Lay(displayText);
            // A text that must keep to one line, or to a few, is laid out again cut with "…".
            if (horizontalOverflow == HorizontalWrapMode.Ellipsis && (laid.Lines.Count > 1 || laid.ContentWidth > width))
                Lay(FitLine(displayText, 0, root.Fonts, width));
            else if (maxLines > 0 && wrap is not null && laid.Lines.Count > maxLines)
                Lay(FitLine(displayText, laid.Lines[maxLines - 1].Start, root.Fonts, width));
            layoutValid = true;
            layoutSize = size;
            layoutFontVersion = root.FontVersion;
            BuildSegments(layout);
            OnLayoutBuilt(layout);
            return layout;
        }
    }

    public float MinWidth => 0f;

    public float PreferredWidth
    {
        get
        {
            var root = Root;
            if (root is null)
                return 0f;
            EnsureDisplay();
            if (preferredWidth is null || preferredWidthFontVersion != root.FontVersion)
            {
                preferredWidth = TextLayout.Measure(displayText, root.Fonts, fontSize, null, lineSpacing).Width + margins.Horizontal;
                preferredWidthFontVersion = root.FontVersion;
            }

            return preferredWidth.Value;
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight
    {
        get
        {
            var root = Root;
            if (root is null)
                return 0f;
            EnsureDisplay();
            if (displayText.Length == 0)
                return margins.Vertical;
            var width = Node.Size.X;
            if (preferredHeight is null || preferredHeightWidth != width || preferredHeightFontVersion != root.FontVersion)
            {
                var wrapWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0f, width - margins.Horizontal) : (float?)null;
                var measured = TextLayout.Measure(displayText, root.Fonts, fontSize, wrapWidth, lineSpacing).Height;
                // An ellipsis text keeps one line, an at-most-N-line text N.
                var lineHeight = root.Fonts.LineHeight(fontSize) * lineSpacing;
                var cap = horizontalOverflow == HorizontalWrapMode.Ellipsis ? 1 : maxLines;
                if (cap > 0 && lineHeight > 0)
                    measured = MathF.Min(measured, cap * lineHeight);
                preferredHeight = measured + margins.Vertical;
                preferredHeightWidth = width;
                preferredHeightFontVersion = root.FontVersion;
            }

            return preferredHeight.Value;
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The lines as laid out now (empty while detached).</summary>
    public IReadOnlyList<TextLine> GetLines() => (IReadOnlyList<TextLine>?)Layout?.Lines ?? Array.Empty<TextLine>();

    public override void Draw(DrawContext context)
    {
        var laidOut = Layout;
        if (laidOut is null || segmentCount == 0)
            return;
        var scale = Node.WorldScale;
        var size = fontSize * MathF.Abs(scale.Y);
        var lineHeight = laidOut.LineHeight * MathF.Abs(scale.Y);
        for (var s = 0; s < segmentCount; s++)
        {
            ref readonly var segment = ref segments[s];
            var position = Node.LocalToCanvas(segment.Position + drawOffset);
            var bounds = new RectF(position.X, position.Y, MathF.Max(1f, segment.Width * MathF.Abs(scale.X)), lineHeight);
            if (!context.Clip.Overlaps(bounds))
                continue;
            var color = EffectiveColor(context, segment.Color ?? Color);
            if (color.A == 0)
                continue;
            context.List.DrawText(new TextDraw(laidOut.Text, segment.Start, segment.Length, position, size, color, face | segment.Face));
        }
    }

    /// <summary>Turns <see cref="Value"/> into the string to lay out; a derived text may rewrite it (links into coloured labels).</summary>
    protected virtual string BuildDisplayText(string source) => source;

    /// <summary>Called after each new layout (a derived text may place boxes on its characters).</summary>
    protected virtual void OnLayoutBuilt(TextLayout layout)
    {
    }

    /// <summary>Makes the text rebuild its display string and layout before it is next drawn.</summary>
    protected void InvalidateText()
    {
        displayDirty = true;
        layoutValid = false;
        preferredWidth = null;
        preferredHeight = null;
        MarkRedraw();
        MarkLayoutDirty();
    }

    private void EnsureDisplay()
    {
        if (!displayDirty)
            return;
        var source = BuildDisplayText(value) ?? string.Empty;
        if (richText)
        {
            (displayText, runs) = UI.RichText.Parse(source);
        }
        else
        {
            displayText = source;
            runs = Array.Empty<ColorRun>();
        }

        displayDirty = false;
    }

    /// <summary>
    /// <paramref name="text"/> up to <paramref name="lineStart"/> as it is, then the rest on one line
    /// (line breaks as spaces) cut so that it and "…" fit <paramref name="width"/>.
    /// </summary>
    private string FitLine(string text, int lineStart, Platform.Text.IFontMetrics fonts, float width)
    {
        var rest = text[lineStart..].Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');
        if (fonts.MeasureWidth(rest, fontSize) <= width)
            return text[..lineStart] + rest;
        // The longest prefix that fits with the ellipsis, never splitting a surrogate pair.
        int low = 0, high = rest.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (fonts.MeasureWidth(string.Concat(rest.AsSpan(0, mid).TrimEnd(), Ellipsis), fontSize) <= width)
                low = mid;
            else
                high = mid - 1;
        }
        if (low > 0 && low < rest.Length && char.IsLowSurrogate(rest[low]))
            low--;
        return string.Concat(text.AsSpan(0, lineStart), rest.AsSpan(0, low).TrimEnd(), Ellipsis);
    }

    // The drawn pieces: each line without its line break, split where a colour run starts; blank pieces are skipped.
    private void BuildSegments(TextLayout laidOut)
    {
        // The text as laid out: the display text, or the cut one ending in "…".
        var displayText = laidOut.Text;
        segmentCount = 0;
        var runIndex = -1;
        var lines = laidOut.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var end = line.End;
            while (end > line.Start && displayText[end - 1] is '\n' or '\r')
                end--;
            var start = line.Start;
            while (start < end)
            {
                while (runIndex + 1 < runs.Count && runs[runIndex + 1].Start <= start)
                    runIndex++;
                var segmentEnd = runIndex + 1 < runs.Count ? Math.Min(end, runs[runIndex + 1].Start) : end;
                if (segmentEnd <= start)
                    segmentEnd = end;
                if (!displayText.AsSpan(start, segmentEnd - start).IsWhiteSpace())
                {
                    var x = laidOut.GetCharacterRect(start).X;
                    var width = 0f;
                    for (var i = start; i < segmentEnd; i++)
                        width += laidOut.GetCharacterRect(i).Width;
                    if (segmentCount == segments.Length)
                        Array.Resize(ref segments, Math.Max(4, segmentCount * 2));
                    segments[segmentCount++] = new Segment(start, segmentEnd - start, new Vector2(x, line.Y), width, runIndex >= 0 ? runs[runIndex].Color : null,
                        runIndex >= 0 ? runs[runIndex].Face : TextFace.Regular);
                }

                start = segmentEnd;
            }
        }
    }

    private void Set<T>(ref T field, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(field, newValue))
            return;
        field = newValue;
        InvalidateText();
    }

    private readonly record struct Segment(int Start, int Length, Vector2 Position, float Width, Color? Color, TextFace Face);
}
