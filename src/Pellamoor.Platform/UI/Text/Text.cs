using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break to fit the width.</summary>
    Wrap,

    /// <summary>Lines break only at "\n" and may run past the edges.</summary>
    Overflow,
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
            layout ??= new TextLayout();
            layout.Lay(
                displayText,
                root.Fonts,
                fontSize,
                horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0f, size.X - margins.Horizontal) : null,
                size,
                alignment,
                margins,
                lineSpacing,
                verticalOverflow == VerticalWrapMode.Truncate);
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
                preferredHeight = TextLayout.Measure(displayText, root.Fonts, fontSize, wrapWidth, lineSpacing).Height + margins.Vertical;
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
            context.List.DrawText(new TextDraw(displayText, segment.Start, segment.Length, position, size, color));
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

    // The drawn pieces: each line without its line break, split where a colour run starts; blank pieces are skipped.
    private void BuildSegments(TextLayout laidOut)
    {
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
                    segments[segmentCount++] = new Segment(start, segmentEnd - start, new Vector2(x, line.Y), width, runIndex >= 0 ? runs[runIndex].Color : null);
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

    private readonly record struct Segment(int Start, int Length, Vector2 Position, float Width, Color? Color);
}
