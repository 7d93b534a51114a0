/*
 * Keeps an editable string with two indexes into it, the caret and the anchor, and the characters
 * between them are the selection. Keys and typed text pass through OnKey and OnTextInput;
 * insertions are filtered in Insert, and edits end in Replace, while text set by code goes through
 * SetText. Both routes store the text first, then refresh the shown text, the scroll offset and
 * the caret, and raise OnValueChanged last. Focus is held here and in the root: ActivateInputField
 * sets both, and EndEdit clears this side. Draw, DrawOverlay and the caret movement methods take
 * their geometry from the text component's Layout, and without a layout they draw nothing or fall
 * back to simple positions.
 */
using System.Numerics;
using System.Text;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

/// <summary>Which characters a field takes.</summary>
public enum InputContentType
{
    /// <summary>Anything printable.</summary>
    Standard,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point, a minus sign only in front.</summary>
    DecimalNumber,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,

    /// <summary>Digits only (phone numbers, SMS codes).</summary>
    Pin,

    /// <summary>Anything printable, shown as asterisks and never copied out.</summary>
    Password,
}

/// <summary>
/// Decides whether a line break may be typed, what Enter does, and whether the text scrolls
/// sideways or up and down.
/// </summary>
public enum InputLineType
{
    /// <summary>
    /// Line breaks are refused when typed and removed from text that is set; Enter submits, and Up
    /// and Down jump to the start and end of the text.
    /// </summary>
    SingleLine,

    /// <summary>Wraps; Enter submits, Shift+Enter starts a new line.</summary>
    MultiLineSubmit,

    /// <summary>Wraps; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// A text field: tap to focus (a press elsewhere, Escape or <see cref="DeactivateInputField"/>
/// takes the focus away), type or commit text from an input method (one string, inserted whole),
/// move the caret (Left, Right, Home, End, Up, Down; Shift extends a selection, Ctrl+A selects
/// all), delete (Backspace, Delete), paste (Ctrl+V through <see cref="UiRoot.Clipboard"/>; Ctrl+C and
/// Ctrl+X copy and cut). Input is filtered by <see cref="ContentType"/> and cut at
/// <see cref="CharacterLimit"/>. It shows its text in <see cref="TextComponent"/> (a single-line
/// field scrolls it sideways to keep the caret in view) and <see cref="Placeholder"/> while empty.
/// The caret blinks by asking the root for a frame at each blink, never more often.
/// <see cref="OnValueChanged"/> follows every change, <see cref="OnEndEdit"/> comes when the focus
/// leaves, <see cref="OnSubmit"/> on Enter in a field that submits. Main loop only.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IKeyboardTarget, IDrawable, IDrawOverlay
{
    private string text = string.Empty;
    private Text? textComponent;
    private Graphic? placeholder;
    private int characterLimit;
    private InputContentType contentType;
    private InputLineType lineType;
    /// <summary>
    /// The moving end of the selection, a UTF-16 index from 0 to text.Length. ClampIndex and the
    /// index helpers keep it from landing inside a surrogate pair.
    /// </summary>
    private int caret;
    /// <summary>
    /// The end of the selection that stays put while Shift extends it; equal to caret when nothing
    /// is selected.
    /// </summary>
    private int anchor;
    /// <summary>
    /// Set in ActivateInputField and cleared only in EndEdit, so each loss of focus raises
    /// OnEndEdit once.
    /// </summary>
    private bool focused;
    /// <summary>
    /// Root time of the last caret move. Blink phases count from here, so the caret stays solid
    /// just after it moves.
    /// </summary>
    private double blinkStart;
    private bool caretShown;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Ctrl+V found no text on the clipboard: the page may paste what else it holds (a picture).</summary>
    public UiEvent OnPasteWithoutText { get; } = new();

    /// <summary>The text shown; usually a child named "Text".</summary>
    public Text? TextComponent
    {
        get => textComponent;
        // The component is configured before UpdateDisplay, so the wrap mode is already right when
        // the text is assigned and the layout is read for scrolling.
        set
        {
            textComponent = value;
            ConfigureTextComponent();
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateDisplay();
        }
    }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            // Passing the current text back is enough: SetText cuts it, sees a difference and
            // notifies. With a limit of 3, "hello" becomes "hel".
            if (characterLimit > 0 && text.Length > characterLimit)
                SetText(text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        // Text already held is not filtered again; only its display is refreshed, for instance
        // into asterisks.
        set
        {
            contentType = value;
            UpdateDisplay();
        }
    }

    public InputLineType LineType
    {
        get => lineType;
        set
        {
            lineType = value;
            ConfigureTextComponent();
            // Relies on lineType being stored already: SetText then strips the line breaks from
            // the same text and notifies.
            if (value == InputLineType.SingleLine && text.Contains('\n'))
                SetText(text, notify: true);
        }
    }

    /// <summary>
    /// Blocks typing, deleting, cutting and pasting by the user. Focus, caret movement, selection,
    /// copying and submitting still work, and code can still set Text.
    /// </summary>
    public bool ReadOnly { get; set; }

    public bool IsMultiLine => lineType != InputLineType.SingleLine;

    public bool IsFocused => focused;

    /// <summary>Focused, shown, interactable and not read-only: typing goes into the field now.</summary>
    public bool AcceptsInput => focused && IsActiveAndEnabled && IsInteractable() && !ReadOnly;

    /// <summary>Seconds the caret stays on, then off.</summary>
    public float CaretBlinkHalfPeriod { get; set; } = 0.53f;

    public float CaretWidth { get; set; } = 3f;

    public Color CaretColor { get; set; } = new(50, 50, 50);

    public Color SelectionColor { get; set; } = new(168, 206, 255, 192);

    public int CaretPosition
    {
        get => caret;
        // Collapses the selection, because the anchor follows the caret.
        set
        {
            caret = ClampIndex(value);
            anchor = caret;
            OnCaretMoved();
        }
    }

    /// <summary>The other end of the selection (equal to <see cref="CaretPosition"/> when nothing is selected).</summary>
    public int SelectionAnchorPosition
    {
        get => anchor;
        // Moves the anchor alone, so to select a range set CaretPosition first and this second:
        // caret 5, then anchor 2, selects the characters from 2 up to 5.
        set
        {
            anchor = ClampIndex(value);
            OnCaretMoved();
        }
    }

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    public string SelectedText => text[SelectionStart..SelectionEnd];

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
        OnCaretMoved();
    }

    /// <summary>Gives the field the focus, with the caret at the end of its text.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || Root is null)
            return;
        // Only a fresh focus sends the caret to the end; calling this on a focused field keeps its
        // caret and selection.
        if (!focused)
        {
            caret = anchor = text.Length;
            focused = true;
        }

        Root.SetFocus(this);
        // Comes after focused is set, since OnCaretMoved shows the caret only in a focused field.
        OnCaretMoved();
    }

    /// <summary>Takes the focus away (the keyboard is released); raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!focused)
            return;
        // When the root holds this field as its focus, the focus is released there and EndEdit is
        // reached through LoseFocus. Otherwise the root has nothing to release and the edit is
        // ended directly.
        if (Root is { } root && ReferenceEquals(root.Focused, this))
            root.SetFocus(null);
        else
            EndEdit();
    }

    void IKeyboardTarget.LoseFocus() => EndEdit();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        ActivateInputField();
        // Activation does nothing without a root, so the focus is checked again. Placing the caret
        // must follow activation, which would otherwise move it to the end of the text.
        if (focused)
            PlaceCaretAt(eventData.Position);
    }

    public void OnTextInput(string input)
    {
        if (!AcceptsInput)
            return;
        Insert(input);
    }

    public void OnKey(Key key, KeyModifiers modifiers)
    {
        // A focused read-only field is let through for navigation, copying and submitting, so each
        // case below that edits must test ReadOnly itself.
        if (!AcceptsInput && !(focused && ReadOnly))
            return;
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var ctrl = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Key.Backspace:
                if (ReadOnly)
                    break;
                // A selection is deleted as a whole; otherwise one character goes, or both halves
                // of a surrogate pair, as PreviousIndex steps over the pair.
                if (HasSelection)
                    Replace(SelectionStart, SelectionEnd, string.Empty);
                else if (caret > 0)
                    Replace(PreviousIndex(caret), caret, string.Empty);
                break;
            case Key.Delete:
                if (ReadOnly)
                    break;
                if (HasSelection)
                    Replace(SelectionStart, SelectionEnd, string.Empty);
                else if (caret < text.Length)
                    Replace(caret, NextIndex(caret), string.Empty);
                break;
            case Key.Left:
                // Without Shift, a selection collapses to its near edge instead of stepping: with
                // caret 5 and anchor 2, Left goes to 2 and Right goes to 5.
                MoveCaret(!shift && HasSelection ? SelectionStart : PreviousIndex(caret), shift);
                break;
            case Key.Right:
                MoveCaret(!shift && HasSelection ? SelectionEnd : NextIndex(caret), shift);
                break;
            case Key.Home:
                // Ctrl, or a single-line field, means the start of the whole text; otherwise the
                // start of the caret's displayed line.
                MoveCaret(ctrl || !IsMultiLine ? 0 : LineEdge(start: true), shift);
                break;
            case Key.End:
                MoveCaret(ctrl || !IsMultiLine ? text.Length : LineEdge(start: false), shift);
                break;
            case Key.Up:
                MoveCaret(IsMultiLine ? VerticalNeighbour(-1) : 0, shift);
                break;
            case Key.Down:
                MoveCaret(IsMultiLine ? VerticalNeighbour(+1) : text.Length, shift);
                break;
            case Key.Enter:
                // Shift+Enter starts a new line in a field where Enter submits.
                if (!ReadOnly && (lineType == InputLineType.MultiLineNewline || (lineType == InputLineType.MultiLineSubmit && shift)))
                {
                    Insert("\n");
                }
                else
                {
                    // Listeners of OnSubmit run while the field is still focused; OnEndEdit
                    // follows from the deactivation.
                    OnSubmit.Invoke(text);
                    DeactivateInputField();
                }

                break;
            case Key.A when ctrl:
                SelectAll();
                break;
            case Key.C when ctrl:
                Copy();
                break;
            case Key.X when ctrl:
                Copy();
                // Repeats the password test in Copy, so text that was not copied is not deleted
                // either. In a read-only field a cut acts as a copy.
                if (!ReadOnly && contentType != InputContentType.Password && HasSelection)
                    Replace(SelectionStart, SelectionEnd, string.Empty);
                break;
            case Key.V when ctrl:
                if (ReadOnly)
                    break;
                // No root, no clipboard, and null or empty text all take the other branch.
                if (Root?.Clipboard?.GetText() is { Length: > 0 } pasted)
                    Insert(pasted);
                else
                    OnPasteWithoutText.Invoke();
                break;
        }
    }

    /// <summary>
    /// Draws the selection as one rectangle per line it touches, clipped to the text node.
    /// </summary>
    public void Draw(DrawContext context)
    {
        if (!focused || !HasSelection || textComponent?.Layout is not { } layout)
            return;
        var textNode = textComponent.Node;
        context.List.PushClip(textNode.WorldRect);
        var scale = textNode.WorldScale;
        var color = context.Apply(SelectionColor);
        foreach (var line in layout.Lines)
        {
            var start = Math.Max(SelectionStart, line.Start);
            var end = Math.Min(SelectionEnd, line.End);
            if (end <= start)
                continue;
            var x0 = layout.GetCaretPosition(start).Position.X;
            // The caret position after a '\n' belongs to the next line, so a selection that takes
            // in the line break runs to this line's right edge instead.
            var x1 = end >= line.End && line.Length > 0 && layout.Text[line.End - 1] == '\n'
                ? line.X + line.Width
                : layout.GetCaretPosition(end).Position.X;
            // At a soft wrap the end index can likewise be placed at the start of the next line,
            // left of x0; the highlight then also runs to the line's right edge.
            if (end > start && x1 <= x0)
                x1 = line.X + line.Width;
            var topLeft = textNode.LocalToCanvas(new Vector2(x0, line.Y) + textComponent.DrawOffset);
            // The corner is already in canvas units, but the width and height are still local and
            // need the scale.
            context.List.DrawImage(new ImageDraw(new RectF(topLeft.X, topLeft.Y, (x1 - x0) * scale.X, layout.LineHeight * scale.Y), color));
        }

        context.List.PopClip();
    }

    /// <summary>
    /// Draws the caret, centred on its insertion point, and only while nothing is selected. Its
    /// height follows the node's scale; CaretWidth is used as it is.
    /// </summary>
    public void DrawOverlay(DrawContext context)
    {
        if (!focused || HasSelection || !caretShown || textComponent?.Layout is not { } layout)
            return;
        var textNode = textComponent.Node;
        var (position, _) = layout.GetCaretPosition(caret);
        var topLeft = textNode.LocalToCanvas(position + textComponent.DrawOffset);
        var scale = textNode.WorldScale;
        context.List.PushClip(textNode.WorldRect.Intersect(context.Clip));
        context.List.DrawImage(new ImageDraw(new RectF(topLeft.X - CaretWidth / 2f, topLeft.Y, CaretWidth, layout.LineHeight * scale.Y), context.Apply(CaretColor)));
        context.List.PopClip();
    }

    protected override void Awake()
    {
        // A component assigned before waking is kept; the child is looked up only when there is
        // none.
        textComponent ??= Node.Find("Text")?.GetComponent<Text>();
        ConfigureTextComponent();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A disabled field gives up its focus, so OnEndEdit is raised here too if it was being
        // edited.
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!focused || Root is not { } root)
            return;
        // The lower bound keeps a zero or negative period from dividing by zero or asking for
        // endless frames.
        var half = Math.Max(0.05, CaretBlinkHalfPeriod);
        var elapsed = root.Time - blinkStart;
        // Even phases show the caret, odd ones hide it. With a half period of 0.53 and 0.6 seconds
        // elapsed the phase is 1, so it is hidden, and the next frame is asked for at 1.06 seconds
        // after blinkStart.
        var phase = (long)Math.Floor(elapsed / half);
        var shown = phase % 2 == 0;
        if (shown != caretShown)
        {
            caretShown = shown;
            MarkRedraw();
        }

        root.RequestFrameAt(blinkStart + (phase + 1) * half);
    }

    private void EndEdit()
    {
        // Makes repeated calls harmless. The flag is cleared before OnEndEdit is raised, so a
        // listener that deactivates the field again does not raise it twice.
        if (!focused)
            return;
        focused = false;
        anchor = caret;
        caretShown = false;
        MarkRedraw();
        OnEndEdit.Invoke(text);
    }

    /// <summary>
    /// Applies the line break rule and the limit but not the content type, which filters only what
    /// goes through Insert. Null counts as empty.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value ??= string.Empty;
        if (!IsMultiLine)
            value = value.Replace("\r", string.Empty).Replace("\n", string.Empty);
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..CutPoint(value, characterLimit)];
        // Compared after stripping and cutting, so a value that reduces to the current text
        // neither moves the caret nor notifies.
        if (value == text)
            return;
        text = value;
        // ClampIndex reads text, so both indexes are clamped after the new text is stored and
        // before the display uses them.
        caret = ClampIndex(caret);
        anchor = ClampIndex(anchor);
        UpdateDisplay();
        OnCaretMoved();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    /// <summary>Types <paramref name="input"/> over the selection: filtered by content type, cut at the limit.</summary>
    private void Insert(string input)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        var before = text[..start];
        var after = text[end..];
        var accepted = new StringBuilder();
        // Turns each kind of line break into a single '\n', so "\r\n" counts as one character
        // against the limit.
        var normalized = input.Replace("\r\n", "\n").Replace('\r', '\n');
        for (var i = 0; i < normalized.Length; i++)
        {
            var c = normalized[i];
            if (char.IsHighSurrogate(c) && i + 1 < normalized.Length && char.IsLowSurrogate(normalized[i + 1]))
            {
                // A surrogate pair is accepted or refused as a whole. The extra i++ below skips
                // its second half.
                if (AcceptsCharacter(c, before.Length + accepted.Length, before + accepted, after, surrogate: true))
                    accepted.Append(c).Append(normalized[i + 1]);
                i++;
                continue;
            }

            // Each character is judged against the text as it would stand so far, including those
            // just accepted: pasting "1.2.3" into an empty decimal field gives "1.23".
            if (AcceptsCharacter(c, before.Length + accepted.Length, before + accepted, after, surrogate: false))
                accepted.Append(c);
        }

        var insert = accepted.ToString();
        if (characterLimit > 0)
        {
            // Selected characters do not count, as they are about to be replaced: with a limit of
            // 10, a full field and 3 selected, there is room for 3.
            var room = characterLimit - (before.Length + after.Length);
            if (room <= 0)
                insert = string.Empty;
            else if (insert.Length > room)
                insert = insert[..CutPoint(insert, room)];
        }

        // With nothing to insert and nothing selected the text stays as it is, and no change is
        // announced.
        if (insert.Length == 0 && start == end)
            return;
        Replace(start, end, insert);
    }

    /// <summary>
    /// Tells whether c may stand at position, the index it would get in the result, between
    /// textBefore and textAfter.
    /// </summary>
    private bool AcceptsCharacter(char c, int position, string textBefore, string textAfter, bool surrogate)
    {
        // Tested before the control characters, of which '\n' is one, and before the content type,
        // so any multi-line field takes line breaks.
        if (c == '\n')
            return lineType != InputLineType.SingleLine;
        if (!surrogate && char.IsControl(c))
            return false;
        switch (contentType)
        {
            case InputContentType.Pin:
                return c is >= '0' and <= '9';
            case InputContentType.IntegerNumber:
                if (c is >= '0' and <= '9')
                    return !(position == 0 && textAfter.StartsWith('-'));
                return c == '-' && position == 0 && !textAfter.StartsWith('-');
            case InputContentType.DecimalNumber:
                if (c is >= '0' and <= '9')
                    return !(position == 0 && textAfter.StartsWith('-'));
                if (c == '-')
                    return position == 0 && !textAfter.StartsWith('-');
                // Both sides of the caret are searched, so a second point is refused wherever it
                // is typed.
                return c == '.' && !textBefore.Contains('.') && !textAfter.Contains('.');
            case InputContentType.Alphanumeric:
                // The ASCII bound is needed because IsLetterOrDigit also accepts letters of other
                // scripts.
                return c < 128 && char.IsLetterOrDigit(c);
            default:
                return true;
        }
    }

    /// <summary>
    /// The common last step of typing, deleting, cutting and pasting. It needs start &lt;= end
    /// within the text and checks neither filter nor limit. Replacing 2 to 4 of "abcdef" with "X"
    /// gives "abXef" with the caret at 3.
    /// </summary>
    private void Replace(int start, int end, string insert)
    {
        var value = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(end));
        text = value;
        caret = anchor = start + insert.Length;
        UpdateDisplay();
        OnCaretMoved();
        OnValueChanged.Invoke(text);
    }

    private void MoveCaret(int index, bool extend)
    {
        caret = ClampIndex(index);
        if (!extend)
            anchor = caret;
        OnCaretMoved();
    }

    private void Copy()
    {
        if (!HasSelection || contentType == InputContentType.Password)
            return;
        Root?.Clipboard?.SetText(SelectedText);
    }

    private void PlaceCaretAt(Vector2 canvasPoint)
    {
        if (textComponent?.Layout is not { } layout)
            return;
        // Subtracting DrawOffset undoes the scrolling, so the point is in the layout's own
        // coordinates.
        var local = textComponent.Node.CanvasToLocal(canvasPoint) - textComponent.DrawOffset;
        CaretPosition = layout.GetCaretIndexAt(local);
    }

    private int LineEdge(bool start)
    {
        if (textComponent?.Layout is not { } layout || layout.Lines.Count == 0)
            return start ? 0 : text.Length;
        var (_, lineIndex) = layout.GetCaretPosition(caret);
        var line = layout.Lines[lineIndex];
        // The end is found by asking for the caret index infinitely far right on the line, not by
        // line.End, which can lie beyond a '\n'.
        return start ? line.Start : layout.GetCaretIndexOnLine(lineIndex, float.PositiveInfinity);
    }

    /// <summary>
    /// Finds the index at the caret's horizontal position one line up or down. Above the first line
    /// it gives the start of the text, below the last line its end.
    /// </summary>
    private int VerticalNeighbour(int direction)
    {
        if (textComponent?.Layout is not { } layout || layout.Lines.Count == 0)
            return caret;
        var (position, lineIndex) = layout.GetCaretPosition(caret);
        var target = lineIndex + direction;
        if (target < 0)
            return 0;
        if (target >= layout.Lines.Count)
            return text.Length;
        return layout.GetCaretIndexOnLine(target, position.X);
    }

    /// <summary>
    /// Must follow each change of caret or anchor: it restarts the blink with the caret visible,
    /// scrolls it into view and asks for a redraw.
    /// </summary>
    private void OnCaretMoved()
    {
        blinkStart = Root?.Time ?? 0;
        caretShown = focused;
        ScrollToCaret();
        MarkRedraw();
    }

    private void ConfigureTextComponent()
    {
        if (textComponent is null)
            return;
        // Layout indexes are used directly as indexes into text, so markup must be shown as typed
        // and not interpreted.
        textComponent.RichText = false;
        textComponent.HorizontalOverflow = IsMultiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        // Scrolled or overflowing text would otherwise be drawn outside its rectangle. The check
        // keeps a second mask from being added on later calls.
        if (textComponent.Node.GetComponent<RectMask>() is null)
            textComponent.Node.AddComponent<RectMask>();
    }

    private void UpdateDisplay()
    {
        // One asterisk per UTF-16 character keeps the shown text as long as the real one, so caret
        // indexes fit both.
        if (textComponent is not null)
            textComponent.Value = contentType == InputContentType.Password ? new string('*', text.Length) : text;
        if (placeholder is not null)
            placeholder.Enabled = text.Length == 0;
        ScrollToCaret();
        MarkRedraw();
    }

    /// <summary>Shifts the drawn text so that the caret stays inside the text's rectangle.</summary>
    private void ScrollToCaret()
    {
        if (textComponent?.Layout is not { } layout)
            return;
        var size = textComponent.Node.Size;
        var margins = textComponent.Margins;
        var offset = textComponent.DrawOffset;
        var (position, _) = layout.GetCaretPosition(caret);
        if (!IsMultiLine)
        {
            var left = margins.Left;
            var right = size.X - margins.Right - CaretWidth;
            // Text that fits is not shifted; otherwise the offset changes only when the caret
            // leaves the view. With width 200, margins of 10 and a caret 3 wide, right is 187: a
            // caret at 250 gives an offset of -63, and moving it back to 40 then gives -30.
            if (layout.ContentWidth <= size.X - margins.Horizontal)
                offset.X = 0;
            else if (position.X + offset.X > right)
                offset.X = right - position.X;
            else if (position.X + offset.X < left)
                offset.X = left - position.X;
            // Clears the other axis, so no vertical shift remains from a time when the field was
            // multi-line.
            offset.Y = 0;
        }
        else
        {
            var top = margins.Top;
            var bottom = size.Y - margins.Bottom;
            // The same rule vertically, with the whole caret line kept in view: its bottom edge is
            // tested against bottom and its top edge against top.
            if (layout.ContentHeight <= size.Y - margins.Vertical)
                offset.Y = 0;
            else if (position.Y + layout.LineHeight + offset.Y > bottom)
                offset.Y = bottom - position.Y - layout.LineHeight;
            else if (position.Y + offset.Y < top)
                offset.Y = top - position.Y;
            offset.X = 0;
        }

        textComponent.DrawOffset = offset;
    }

    /// <summary>
    /// Limits an index to the text and moves it off the middle of a surrogate pair. With a pair at
    /// 1 and 2, index 2 becomes 1.
    /// </summary>
    private int ClampIndex(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]))
            index--;
        return index;
    }

    /// <summary>
    /// One step left, over a whole surrogate pair: with a pair at 1 and 2, index 3 goes to 1. Stays
    /// at 0.
    /// </summary>
    private int PreviousIndex(int index)
    {
        if (index <= 0)
            return 0;
        index--;
        if (index > 0 && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]))
            index--;
        return index;
    }

    /// <summary>
    /// One step right, over a whole surrogate pair: with a pair at 1 and 2, index 1 goes to 3.
    /// Stays at the end of the text.
    /// </summary>
    private int NextIndex(int index)
    {
        if (index >= text.Length)
            return text.Length;
        index++;
        if (index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]))
            index++;
        return index;
    }

    /// <summary>The longest prefix of at most <paramref name="max"/> characters that does not split a surrogate pair.</summary>
    private static int CutPoint(string value, int max)
    {
        if (max <= 0)
            return 0;
        // With a pair at 2 and 3, a limit of 3 would keep only its first half, so the cut moves
        // back to 2.
        if (max < value.Length && char.IsLowSurrogate(value[max]) && char.IsHighSurrogate(value[max - 1]))
            return max - 1;
        return Math.Min(max, value.Length);
    }
}
