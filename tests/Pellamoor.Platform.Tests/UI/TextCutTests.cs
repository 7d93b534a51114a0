/*
 * Checks how a Text shortens what does not fit its rectangle, and how markup changes the face it
 * draws with. Place builds a Text in a box of the given width and runs one frame, after which the
 * tests read its Layout, IsCut and PreferredHeight or draw it.
 */
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI.Tests;

/// <summary>Texts that must keep to their rectangle: one line ending in "…", or a few lines and then "…".</summary>
public sealed class TextCutTests
{
    private readonly UiFixture ui = new();

    // Font size 20: a CJK character is 20 wide, anything else 10; a line is 24 tall.
    private Text Place(string value, float width, HorizontalWrapMode mode, int maxLines = 0)
    {
        var text = UiFixture.Box(ui.Canvas, "t", 0, 0, width, 200).AddComponent<Text>();
        text.FontSize = 20;
        text.HorizontalOverflow = mode;
        text.MaxLines = maxLines;
        text.Value = value;
        ui.Frame();
        return text;
    }

    /// <summary>
    /// The "…" is 10 wide and has to fit too: four CJK characters and it make 90, a fifth would
    /// make 110, while "hello wor…" fills 100 exactly. A line break becomes a space, and IsCut is
    /// expected there as well, since the shown text differs from the value.
    /// </summary>
    [Theory]
    [InlineData("短的", 100, "短的")]
    [InlineData("一二三四五六七八", 100, "一二三四…")]
    [InlineData("hello world again", 100, "hello wor…")]
    [InlineData("第一行\n第二行", 200, "第一行 第二行")]
    [InlineData("表情🌸🌸🌸🌸🌸", 100, "表情🌸🌸…")]
    public void An_ellipsis_text_keeps_one_line_cut_to_its_width(string value, float width, string shown)
    {
        var text = Place(value, width, HorizontalWrapMode.Ellipsis);

        Assert.Equal(shown, text.Layout!.Text);
        Assert.Single(text.Layout.Lines);
        Assert.True(text.Layout.ContentWidth <= width);
        Assert.Equal(shown != value, text.IsCut);
        Assert.Equal(24, text.PreferredHeight);
    }

    [Fact]
    public void A_text_of_at_most_two_lines_ends_its_second_in_an_ellipsis()
    {
        var text = Place("一二三四五六七八九十一二三四五", 100, HorizontalWrapMode.Wrap, maxLines: 2);

        // Start and Length count in the layout's own text, which has the ellipsis, not in Value.
        Assert.Equal(["一二三四五", "六七八九…"], text.Layout!.Lines.Select(l => text.Layout.Text.Substring(l.Start, l.Length)));
        Assert.Equal(48, text.PreferredHeight);

        // A shorter value must clear the cut state left by the longer one.
        text.Value = "一二三";
        ui.Frame();
        Assert.False(text.IsCut);
        Assert.Equal(24, text.PreferredHeight);
    }

    [Fact]
    public void Bold_and_italic_markup_reach_the_drawing_as_faces_over_the_text_s_own()
    {
        var text = Place("<b>粗</b>正<i>斜</i>", 200, HorizontalWrapMode.Wrap);
        text.RichText = true;
        text.Face = TextFace.Mono;
        text.Value = "<b>粗</b>正<i>斜</i>";
        ui.Frame();

        var drawn = ui.Draw().Texts.Select(t => (t.Text, t.Face)).ToList();

        // Markup adds its flag to the text's own face and does not replace it, so bold in a Mono
        // text is both.
        Assert.Equal([("粗", TextFace.Mono | TextFace.Bold), ("正", TextFace.Mono), ("斜", TextFace.Mono | TextFace.Italic)], drawn);
    }
}
