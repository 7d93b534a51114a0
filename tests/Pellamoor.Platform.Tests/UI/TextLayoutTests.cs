/*
 * Checks how text is broken into lines, aligned, indexed by caret and stripped of markup, and then
 * how a Text component draws the result. TextLayoutTests calls TextLayout.Build and RichText
 * directly, with a font of fixed widths so that each expected number can be worked out by hand.
 * TextComponentTests places a Text in a UiFixture and reads the recorded draw entries, whose
 * positions are the box's corner plus the line's offset. Its last test compares a reused component
 * with a layout built afresh.
 */
using System.Numerics;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Platform.UI.Tests;

public sealed class TextLayoutTests
{
    // Font size 20: a CJK character is 20 wide, anything else 10; a line is 24 tall.
    private static TextLayout Lay(string text, float? width, TextAnchor alignment = TextAnchor.UpperLeft, Vector2 box = default, Padding margins = default) =>
        TextLayout.Build(text, FixedAdvanceFontMetrics.Instance, 20, width, box, alignment, margins);

    /// <summary>
    /// Shows each line with its trailing spaces and its line break written out, so a test also sees
    /// which line owns them.
    /// </summary>
    private static string Lines(TextLayout layout) =>
        string.Join('|', layout.Lines.Select(l => layout.Text.Substring(l.Start, l.Length).Replace("\n", "\\n")));

    /// <summary>
    /// "我爱coding " fits 100 because 40 + 60 fills it and the space hangs over. "你好，世界" at 40 breaks
    /// before 好, since the comma may not start a line. A null width turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("你好世界", 50f, "你好|世界")]
    [InlineData("hello world", 60f, "hello |world")]
    [InlineData("hello world", 80f, "hello |world")]
    [InlineData("one two three", 95f, "one two |three")]
    [InlineData("ab cdefg hi", 60f, "ab |cdefg |hi")]
    [InlineData("hello你好", 60f, "hello|你好")]
    [InlineData("abcdefghij", 45f, "abcd|efgh|ij")]
    [InlineData("a\nb", 100f, "a\\n|b")]
    [InlineData("你好，世界", 40f, "你|好，|世界")]
    [InlineData("我爱coding and 你", 100f, "我爱coding |and 你")]
    [InlineData("no wrap at all", null, "no wrap at all")]
    [InlineData("", 100f, "")]
    public void Lines_break_per_CJK_character_at_Latin_spaces_and_inside_overlong_words(string text, float? width, string expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void Trailing_spaces_hang_and_do_not_count_towards_a_line_width()
    {
        var layout = Lay("hello world", 60);

        // "hello " is six characters, but the last is the space at the break, so 50 and not 60.
        Assert.Equal(50, layout.Lines[0].Width);
        Assert.Equal(50, layout.ContentWidth);
        Assert.Equal(48, layout.ContentHeight);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 90f, 38f)]
    [InlineData(TextAnchor.LowerRight, 180f, 76f)]
    public void Lines_are_placed_in_the_box_by_alignment(TextAnchor alignment, float x, float y)
    {
        // The line is 20 by 24 in a box of 200 by 100: centred it starts at (180 / 2, 76 / 2), at
        // the lower right at (180, 76).
        var line = Lay("ab", 200, alignment, new Vector2(200, 100)).Lines[0];

        Assert.Equal(new Vector2(x, y), new Vector2(line.X, line.Y));
    }

    [Fact]
    public void Margins_narrow_the_wrap_width_and_move_the_lines_in()
    {
        // Build gets a width with the margins already taken off: 80 less 10 on the left and 20 on
        // the right leaves 50, room for two characters.
        var layout = Lay("你好世界", 80 - 30, TextAnchor.UpperLeft, new Vector2(80, 100), new Padding(10, 20, 5, 0));

        Assert.Equal("你好|世界", Lines(layout));
        Assert.Equal(new Vector2(10, 5), new Vector2(layout.Lines[0].X, layout.Lines[0].Y));
    }

    [Fact]
    public void Every_character_has_a_box_and_a_caret_can_be_placed_and_found()
    {
        // Indexes count the line break too: a 0, b 1, break 2, 你 3, c 4, and 5 is the caret after
        // the last character.
        var layout = Lay("ab\n你c", 100);

        Assert.Equal(new Rendering.RectF(10, 0, 10, 24), layout.GetCharacterRect(1));
        Assert.Equal(new Rendering.RectF(0, 24, 20, 24), layout.GetCharacterRect(3));
        Assert.Equal((new Vector2(20, 0), 0), layout.GetCaretPosition(2));
        // Caret 2 sits before the break at the end of the first line and caret 3 after it at the
        // start of the second; the second value of the pair is the line.
        Assert.Equal((new Vector2(0, 24), 1), layout.GetCaretPosition(3));
        Assert.Equal((new Vector2(30, 24), 1), layout.GetCaretPosition(5));

        Assert.Equal(4, layout.GetCaretIndexAt(new Vector2(21, 30)));
        // Right of a line's end the caret goes before its break, so 2 and not 3; a point below the
        // text falls to the last line.
        Assert.Equal(2, layout.GetCaretIndexAt(new Vector2(95, 5)));
        Assert.Equal(5, layout.GetCaretIndexAt(new Vector2(95, 500)));
    }

    [Fact]
    public void Colour_markup_is_removed_and_recorded_as_runs_while_stray_brackets_stay()
    {
        var (text, runs) = RichText.Parse("a <color=#f49037>link</color> <b>x</b> 1<2 <color=#zz>");

        // "#zz" is no colour, so that tag stays as text, as does the lone "<".
        Assert.Equal("a link x 1<2 <color=#zz>", text);
        // Bold is a run of its own face, drawn heavier.
        Assert.Equal(new[]
        {
            new ColorRun(2, Rendering.Color.FromHex("#f49037")), new ColorRun(6, null),
            new ColorRun(7, null, Rendering.TextFace.Bold), new ColorRun(8, null),
        }, runs);
    }

    [Theory]
    [InlineData("<color=red>x</color>")]
    [InlineData("<b>bold</b> <size=40>")]
    [InlineData("<<b></b>")]
    [InlineData("a<")]
    [InlineData("1 < 2 > 0")]
    public void Escaped_text_shows_its_own_characters_and_no_colour(string plain)
    {
        // Parse must undo Escape exactly, even for text that looks like a valid tag or ends in a
        // bare "<".
        var (text, runs) = RichText.Parse(RichText.Escape(plain));

        Assert.Equal(plain, text);
        Assert.Empty(runs);
    }
}

public sealed class TextComponentTests
{
    private readonly UiFixture ui = new();

    [Fact]
    public void A_text_draws_one_entry_per_line_and_one_per_colour_run()
    {
        var node = UiFixture.Box(ui.Canvas, "t", 100, 200, 60, 100);
        var text = node.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "hello world";

        // There is no frame between setting the value and drawing, so Draw alone must bring the
        // layout up to date.
        var draws = ui.Draw().Texts;
        Assert.Equal(new[] { "hello ", "world" }, draws.Select(d => d.Text));
        Assert.Equal(new Vector2(100, 224), draws[1].Position);
        Assert.Equal(20, draws[1].FontSize);

        text.RichText = true;
        text.Value = "ab<color=#ff0000>cd</color>";
        draws = ui.Draw().Texts;
        Assert.Equal(new[] { "ab", "cd" }, draws.Select(d => d.Text));
        Assert.Equal(new Rendering.Color(255, 0, 0), draws[1].Color);
        // "ab" is 20 wide, so the coloured run starts at 100 + 20 on the same line.
        Assert.Equal(new Vector2(120, 200), draws[1].Position);
    }

    [Fact]
    public void Truncation_drops_the_lines_that_do_not_fit_the_height()
    {
        var text = UiFixture.Box(ui.Canvas, "t", 0, 0, 40, 50).AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "你好世界再见";
        text.VerticalOverflow = VerticalWrapMode.Truncate;

        // Two characters fit a width of 40, which gives three lines and a height of 72; only two
        // of them, 48 high, fit into 50.
        Assert.Equal(new[] { "你好", "世界" }, ui.Draw().TextStrings);
    }

    /// <summary>Texts bound one after the other to one element: longer, shorter, wrapped, empty, with line breaks and surrogate pairs.</summary>
    public static TheoryData<string[]> Rebindings => new()
    {
        new[] { "一二三四五六七八九十一二三四五六七八九十", "短", "ab cd" },
        new[] { "line one\nline two\nline three", "", "x\ny" },
        new[] { "😀😀 smile 😀", "你好世界你好世界", "a" },
    };

    [Theory]
    [MemberData(nameof(Rebindings))]
    public void A_text_bound_again_lays_out_and_draws_as_if_it_were_new(string[] values)
    {
        var text = UiFixture.Box(ui.Canvas, "t", 10, 20, 90, 400).AddComponent<Text>();
        text.FontSize = 20;
        // The same component takes the values one after another, so anything left from a longer
        // text would show up in the next one.
        foreach (var value in values)
        {
            text.Value = value;
            // ToList copies the entries, because the fixture clears and refills one draw list on
            // each Draw.
            var drawn = ui.Draw().Texts.Select(d => (d.Text, d.Position)).ToList();
            var fresh = TextLayout.Build(value, FixedAdvanceFontMetrics.Instance, 20, 90, new Vector2(90, 400));
            var reused = text.Layout!;

            Assert.Equal(fresh.Lines.ToList(), reused.Lines.ToList());
            // Goes through each UTF-16 index, so both halves of a surrogate pair are compared; an
            // empty value compares two empty sequences.
            Assert.Equal(
                Enumerable.Range(0, value.Length).Select(fresh.GetCharacterRect),
                Enumerable.Range(0, value.Length).Select(reused.GetCharacterRect));
            Assert.Equal((fresh.ContentWidth, fresh.ContentHeight), (reused.ContentWidth, reused.ContentHeight));
            // Works out the entries from the fresh layout: the box's corner (10, 20) is added, a
            // line's closing break is cut off, and blank lines are left out since nothing is drawn
            // for them.
            var expected = fresh.Lines
                .Select(l => (Text: value[l.Start..l.End].TrimEnd('\n'), Position: new Vector2(10 + l.X, 20 + l.Y)))
                .Where(l => !string.IsNullOrWhiteSpace(l.Text))
                .ToList();
            Assert.Equal(expected, drawn);
        }
    }
}
