/*
 * Drives an InputField as a user would, with clicks, key presses, committed text and a clipboard
 * sent through the UI root, and checks its text, caret, focus, events and drawing. The constructor
 * builds one 400 by 80 field at the top of the canvas and a second box well below it for presses
 * outside the field. Tests focus the field first, because the root passes typing to whatever has
 * the focus. Keys turns a short script into key presses, and the changes and endEdits lists
 * collect the field's events. Layout and caret blinking move on only when a test calls ui.Frame.
 */
using System.Numerics;
using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.UI.Tests;

public sealed class InputFieldTests
{
    private readonly UiFixture ui = new();
    private readonly FakeClipboard clipboard = new();
    private readonly InputField field;
    private readonly Text placeholder;
    private readonly List<string> changes = new();
    private readonly List<string> endEdits = new();

    public InputFieldTests()
    {
        ui.Root.Clipboard = clipboard;
        var node = UiFixture.HitBox(ui.Canvas, "numberInput", 0, 0, 400, 80);
        var text = node.Child("Text").Stretch().AddComponent<Text>();
        text.FontSize = 20;
        placeholder = node.Child("Placeholder").Stretch().AddComponent<Text>();
        placeholder.Value = "请输入手机号";
        // The placeholder is handed over below, but the Text child is not: the field has to find
        // that one itself.
        field = node.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(endEdits.Add);
        UiFixture.HitBox(ui.Canvas, "elsewhere", 0, 500, 400, 80);
        // Lays the boxes out, so that the clicks in the tests land on them.
        ui.Frame();
    }

    private void Focus() => field.Node.Click();

    /// <summary>
    /// Presses comma-separated keys in order, each with at most one modifier: "Shift+Left" becomes
    /// Key.Left with Shift. What remains after the prefix must be the exact name of a Key, or
    /// Enum.Parse throws; "Ctrl+Shift+A" would fail that way.
    /// </summary>
    private void Keys(string keys)
    {
        foreach (var step in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var modifiers = KeyModifiers.None;
            var name = step;
            if (name.StartsWith("Shift+"))
            {
                modifiers = KeyModifiers.Shift;
                name = name[6..];
            }
            else if (name.StartsWith("Ctrl+"))
            {
                modifiers = KeyModifiers.Control;
                name = name[5..];
            }

            ui.Root.PressKey(Enum.Parse<Key>(name), modifiers);
        }
    }

    [Fact]
    public void Typing_and_an_input_method_commit_go_into_the_focused_field()
    {
        // With nothing focused the text is dropped without an error, and the assertions below show
        // that it does not turn up later.
        ui.Root.TextInput("ignored");
        Assert.Equal("", field.Text);

        Focus();
        Assert.True(field.AcceptsInput);
        ui.Root.TextInput("ab");
        ui.Root.TextInput("你好世界");

        Assert.Equal("ab你好世界", field.Text);
        Assert.Equal(6, field.CaretPosition);
        // One event for each commit, not for each character: the four characters of the second
        // commit arrive together.
        Assert.Equal(new[] { "ab", "ab你好世界" }, changes);
        Assert.False(placeholder.Enabled);
    }

    /// <summary>
    /// Each case starts from "abcd" with the caret at 4. Left twice puts it at 2, so Backspace
    /// takes the b and leaves the caret at 1. Left then Shift+Left selects the c alone. Shift+Home
    /// selects everything, but Right collapses the selection to its end, so Backspace takes just
    /// the d. Backspace at the start and Delete at the end change nothing.
    /// </summary>
    [Theory]
    [InlineData("Left,Left,Backspace", "acd", 1)]
    [InlineData("Home,Delete", "bcd", 0)]
    [InlineData("Left,Shift+Left,Backspace", "abd", 2)]
    [InlineData("Ctrl+A,Backspace", "", 0)]
    [InlineData("Home,Right,Right,End,Backspace", "abc", 3)]
    [InlineData("Home,Backspace,End,Delete", "abcd", 4)]
    [InlineData("Shift+Home,Right,Backspace", "abc", 3)]
    public void Caret_keys_and_deletion_edit_at_the_caret(string keys, string expected, int caret)
    {
        Focus();
        ui.Root.TextInput("abcd");

        Keys(keys);

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    /// <summary>
    /// Filtering comes before cutting: "138" leaves room for 8 of 11, and the digits of "0013
    /// 8000-1234" give 00138000. The characters / and : sit right beside 0 and 9 in the character
    /// table, so they catch a digit range that is one too wide. A minus sign counts only at the
    /// start, and a second decimal point is dropped.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Pin, 11, "138", "0013 8000-1234", "13800138000")]
    [InlineData(InputContentType.Pin, 0, "9", "/0123456789:", "90123456789")]
    [InlineData(InputContentType.IntegerNumber, 0, "9", "/0:9", "909")]
    [InlineData(InputContentType.DecimalNumber, 0, "9", ":0.9/", "90.9")]
    [InlineData(InputContentType.IntegerNumber, 0, "-1", "-2x3", "-123")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2", ".3-4", "1.234")]
    [InlineData(InputContentType.Alphanumeric, 0, "a", "b-c 中", "abc")]
    [InlineData(InputContentType.Standard, 5, "你好", "世界再见", "你好世界再")]
    public void Pasted_and_typed_text_is_filtered_by_content_type_and_cut_at_the_limit(InputContentType type, int limit, string typed, string pasted, string expected)
    {
        field.ContentType = type;
        field.CharacterLimit = limit;
        Focus();
        ui.Root.TextInput(typed);
        clipboard.Text = pasted;

        Keys("Ctrl+V");

        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Null and empty clipboard text both raise the event once. Real text is pasted without raising
    /// it, and a read-only field stays silent because it could take no paste.
    /// </summary>
    [Theory]
    [InlineData(null, false, "ab", 1)]
    [InlineData("", false, "ab", 1)]
    [InlineData("c", false, "abc", 0)]
    [InlineData(null, true, "ab", 0)]
    public void Ctrl_V_without_text_on_the_clipboard_is_told_so_the_page_can_paste_a_picture(string? clipboardText, bool readOnly, string expected, int told)
    {
        var calls = 0;
        field.OnPasteWithoutText.AddListener(() => calls++);
        Focus();
        ui.Root.TextInput("ab");
        // Set after the typing, since a read-only field would not have taken the "ab".
        field.ReadOnly = readOnly;
        clipboard.Text = clipboardText;

        Keys("Ctrl+V");

        Assert.Equal((expected, told), (field.Text, calls));
    }

    [Fact]
    public void A_surrogate_pair_is_never_split_by_deletion_or_the_limit()
    {
        // The limit counts UTF-16 units: the emoji takes two, so "ab" and the emoji fill all four
        // and the c is cut. Backspace must then remove both halves at once.
        field.CharacterLimit = 4;
        Focus();
        ui.Root.TextInput("ab😀c");
        Assert.Equal("ab😀", field.Text);

        Keys("Backspace");
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void A_press_elsewhere_Escape_and_Enter_end_the_edit()
    {
        Focus();
        ui.Root.TextInput("1");
        ui.Canvas.Find("elsewhere")!.Click();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "1" }, endEdits);
        // The root forgets the field too: the next Escape is the back key, not the end of an edit.
        Assert.Null(ui.Root.Focused);
        ui.Root.PressKey(Key.Escape);
        Assert.True(ui.Root.BackPressed);
        // Runs a frame so that BackPressed falls back to false; otherwise the check after the next
        // Escape would see the old press.
        ui.Frame();

        Focus();
        ui.Root.PressKey(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.False(ui.Root.BackPressed);

        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        Focus();
        ui.Root.PressKey(Key.Enter);
        Assert.Equal(new[] { "1" }, submitted);
        // The outside press, Escape and Enter each ended one edit; Enter also submitted.
        Assert.Equal(3, endEdits.Count);
        Assert.Null(ui.Root.Focused);
    }

    [Fact]
    public void A_multi_line_field_takes_new_lines_and_moves_between_lines()
    {
        field.LineType = InputLineType.MultiLineNewline;
        Focus();
        ui.Root.TextInput("abc");
        Keys("Enter");
        ui.Root.TextInput("de");
        Assert.Equal("abc\nde", field.Text);

        // The caret stands at column 2 of the second line, and Up keeps that column, giving index
        // 2. End then moves to 3, and Down goes to 6, the end of the shorter line.
        Keys("Up");
        Assert.Equal(2, field.CaretPosition);
        Keys("End,Down");
        Assert.Equal(6, field.CaretPosition);
    }

    [Theory]
    [InlineData(InputLineType.MultiLineSubmit, "ab\ncd", 1)]
    [InlineData(InputLineType.SingleLine, "abcd", 2)]
    public void Shift_Enter_breaks_the_line_only_where_Enter_submits_a_multi_line_text(InputLineType lineType, string text, int submits)
    {
        field.LineType = lineType;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        Focus();
        ui.Root.TextInput("ab");
        ui.Root.PressKey(Key.Enter, KeyModifiers.Shift);
        // In the single-line case Shift+Enter has submitted and ended the edit, so without a new
        // click "cd" would be dropped. That is also why this case counts two submits.
        Focus();
        ui.Root.TextInput("cd");
        ui.Root.PressKey(Key.Enter);

        Assert.Equal(text, field.Text);
        Assert.Equal(submits, submitted.Count);
        Assert.Equal(text, submitted[^1]);
    }

    [Fact]
    public void The_caret_blinks_on_its_own_schedule_without_continuous_frames()
    {
        Focus();
        ui.Frame();
        // Drawn first, so that a later NeedsRedraw comes from the caret and not from the focus
        // change.
        ui.Draw();
        Assert.False(ui.Root.IsAnimating);
        Assert.InRange(ui.Root.SecondsUntilNextFrame!.Value, 0.4f, 0.53f);

        // After 0.1 s the caret has not changed; 0.5 s more passes the 0.53 s interval and hides
        // it, and the last 0.53 s brings it back. The caret is recognised in the draw list as the
        // image that is as wide as CaretWidth.
        ui.Frame(0.1f);
        Assert.False(ui.Root.NeedsRedraw);
        ui.Frame(0.5f);
        Assert.True(ui.Root.NeedsRedraw);
        Assert.DoesNotContain(ui.Draw().Images, i => i.Rect.Width == field.CaretWidth);

        ui.Frame(0.53f);
        Assert.Single(ui.Draw().Images, i => i.Rect.Width == field.CaretWidth);
    }

    [Fact]
    public void A_long_single_line_scrolls_to_keep_the_caret_inside()
    {
        Focus();
        ui.Root.TextInput(new string('a', 100));
        ui.Frame();

        var caret = ui.Draw().Images.Single(i => i.Rect.Width == field.CaretWidth);
        Assert.InRange(caret.Rect.Center.X, 0, 400);
        var drawn = ui.DrawList.Texts.Single();
        // A negative position means the text has moved left past the field's edge to make room for
        // the caret at its end.
        Assert.True(drawn.Position.X < 0);

        Keys("Home");
        Assert.Equal(0, ui.Draw().Texts.Single().Position.X);
    }

    [Fact]
    public void A_tap_places_the_caret_where_it_lands()
    {
        Focus();
        ui.Root.TextInput("abcdef");
        // The tap at x = 31 lands nearest the boundary after the third character.
        ui.Root.Tap(new Vector2(31, 10));

        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void Tab_moves_the_focus_through_the_fields_that_take_typing_in_order_and_round()
    {
        InputField Field(string name, float y)
        {
            var node = UiFixture.HitBox(ui.Canvas, name, 0, y, 400, 80);
            node.Child("Text").Stretch().AddComponent<Text>();
            return node.AddComponent<InputField>();
        }

        var code = Field("codeInput", 100);
        Field("readOnlyInput", 200).ReadOnly = true;
        var hidden = Field("hiddenInput", 300);
        hidden.Node.SetActive(false);
        var nick = Field("nickInput", 400);
        ui.Frame();
        // Gives the field some text, so that the selection made by Tab can be seen further down.
        code.Text = "1234";

        // With nothing focused, Tab goes to the first field.
        Keys("Tab");
        Assert.Same(field, ui.Root.Focused);
        var order = new List<InputField?>();
        // Three steps from the first field reach code and nick, passing over the read-only and
        // inactive fields, then wrap round to the start.
        for (var i = 0; i < 3; i++)
        {
            Keys("Tab");
            order.Add(ui.Root.Focused as InputField);
        }

        Assert.Equal([code, nick, field], order);
        Keys("Shift+Tab");
        Assert.Same(nick, ui.Root.Focused);
        Keys("Shift+Tab");
        // A field reached by Tab has its text selected, so typing replaces it.
        Assert.Equal((0, 4), (code.SelectionStart, code.SelectionEnd));
        ui.Root.TextInput("9");
        Assert.Equal("9", code.Text);
    }

    [Fact]
    public void A_shortcut_runs_over_a_focused_field_which_never_sees_the_chord()
    {
        var runs = 0;
        ui.Root.AddShortcut(Key.F, KeyModifiers.Control, () => runs++);
        Focus();
        ui.Root.TextInput("ab");

        // Ctrl+F is taken by the shortcut. Ctrl+A has none, so it reaches the field and selects
        // "ab", which the x then replaces; the result "x" shows that the focus was kept.
        Keys("Ctrl+F,Ctrl+A");
        ui.Root.TextInput("x");

        Assert.Equal(1, runs);
        Assert.Equal("x", field.Text);
    }

    /// <summary>
    /// Holds the clipboard in memory, so tests neither read nor change the system's. Text may be
    /// set to null to stand for a clipboard without text, and reading an image finishes at once
    /// with none.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public string? Text { get; set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;

        public Task<ClipboardImage> ReadImageAsync() => Task.FromResult(ClipboardImage.None);
    }
}
