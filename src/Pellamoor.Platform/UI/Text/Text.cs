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

    private TextLayout? layout;
    private Vector2 layoutSize;
    private int layoutFontVersion = -1;
    private Segment[] segments = Array.Empty<Segment>();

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
            if (layout is not null && layoutSize == size && layoutFontVersion == root.FontVersion)
                return layout;
            var width = MathF.Max(0f, size.X - margins.Horizontal);
            var wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? width : (float?)null;
            TextLayout Build(string text) => TextLayout.Build(text, root.Fonts, fontSize, wrap, size, alignment, margins, lineSpacing,
                verticalOverflow == VerticalWrapMode.Truncate);
            layout = Build(displayText);
            if (horizontalOverflow == HorizontalWrapMode.Ellipsis && (layout.Lines.Count > 1 || layout.ContentWidth > width))
                layout = Build(FitLine(displayText, 0, root.Fonts, width));
            else if (maxLines > 0 && wrap is not null && layout.Lines.Count > maxLines)
                layout = Build(FitLine(displayText, layout.Lines[maxLines - 1].Start, root.Fonts, width));
            layoutSize = size;
            layoutFontVersion = root.FontVersion;
            segments = BuildSegments(layout);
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
                var unwrapped = TextLayout.Build(displayText, root.Fonts, fontSize, null, Vector2.Zero, lineSpacing: lineSpacing);
                preferredWidth = unwrapped.ContentWidth + margins.Horizontal;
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
                var wrapped = TextLayout.Build(
                    displayText,
                    root.Fonts,
                    fontSize,
                    horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0f, width - margins.Horizontal) : null,
                    Vector2.Zero,
                    lineSpacing: lineSpacing);
                var lines = maxLines > 0 ? Math.Min(maxLines, wrapped.Lines.Count) : horizontalOverflow == HorizontalWrapMode.Ellipsis ? 1 : wrapped.Lines.Count;
                preferredHeight = lines * wrapped.LineHeight + margins.Vertical;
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
    public IReadOnlyList<TextLine> GetLines() => Layout?.Lines ?? Array.Empty<TextLine>();

    public override void Draw(DrawContext context)
    {
        var laidOut = Layout;
        if (laidOut is null || segments.Length == 0)
            return;
        var scale = Node.WorldScale;
        var size = fontSize * MathF.Abs(scale.Y);
        var lineHeight = laidOut.LineHeight * MathF.Abs(scale.Y);
        foreach (var segment in segments)
        {
            var position = Node.LocalToCanvas(segment.Position + drawOffset);
            var bounds = new RectF(position.X, position.Y, MathF.Max(1f, segment.Width * MathF.Abs(scale.X)), lineHeight);
            if (!context.Clip.Overlaps(bounds))
                continue;
            var color = EffectiveColor(context, segment.Color ?? Color);
            if (color.A == 0)
                continue;
            context.List.DrawText(new TextDraw(segment.Text, position, size, color, face | segment.Face));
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
        layout = null;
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

    private Segment[] BuildSegments(TextLayout laidOut)
    {
        var displayText = laidOut.Text;
        var list = new List<Segment>();
        var runIndex = -1;
        foreach (var line in laidOut.Lines)
        {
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
                var piece = displayText[start..segmentEnd];
                if (!string.IsNullOrWhiteSpace(piece))
                {
                    var x = laidOut.GetCharacterRect(start).X;
                    var width = 0f;
                    for (var i = start; i < segmentEnd; i++)
                        width += laidOut.GetCharacterRect(i).Width;
                    list.Add(new Segment(piece, new Vector2(x, line.Y), width, runIndex >= 0 ? runs[runIndex].Color : null,
                        runIndex >= 0 ? runs[runIndex].Face : TextFace.Regular));
                }

                start = segmentEnd;
            }
        }

        return list.ToArray();
    }

    private void Set<T>(ref T field, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(field, newValue))
            return;
        field = newValue;
        InvalidateText();
    }

    private readonly record struct Segment(string Text, Vector2 Position, float Width, Color? Color, TextFace Face);
}
