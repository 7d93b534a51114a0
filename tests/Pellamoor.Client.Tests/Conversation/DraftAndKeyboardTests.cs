/*
 * Drives the dialog's message composer through a running client on fakes and checks what the user
 * would see: drafts kept between visits, the bar's height, its place above the keyboard, and loss
 * of focus. Most tests build a DialogRig, open the chat, act on nodes by path and then read layout
 * or field state. The draft restart test skips the client and works on DialogDrafts directly, with
 * a temporary folder standing for the disk.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;

namespace Pellamoor.Client.Tests.Conversation;

public sealed class DraftAndKeyboardTests
{
    [Fact]
    public async Task Text_typed_and_not_sent_is_back_when_the_chat_opens_again_and_goes_once_it_is_sent()
    {
        await using var rig = new DialogRig();
        rig.Open();
        rig.App.Type("**/DialogTextInputPanel/inputField", "还没写完");
        rig.App.Back();

        rig.Open();
        Assert.Equal("还没写完", rig.Page.inputPanel.inputField.Text);

        rig.App.Click("**/DialogTextInputPanel/sendBtn");
        rig.App.Back();
        rig.Open();
        Assert.Equal("", rig.Page.inputPanel.inputField.Text);
    }

    [Fact]
    public void Drafts_survive_a_restart_per_user_and_per_chat_and_an_unreadable_file_is_logged()
    {
        using var dir = new FakeDataDirectory();
        var log = new CapturingConsoleLog();
        // The store gets the user through a lambda that captures this variable, so assigning it
        // later switches accounts on the same instance. That is how the 4004 lookup below can miss
        // a draft saved under 1001.
        var user = "1001";
        var drafts = new DialogDrafts(() => user, () => dir.Path, log);
        drafts.Set("2002", "给小林的");
        drafts.Set("3003", "给别人的");
        drafts.Set("3003", "");
        drafts.Save();

        var restarted = new DialogDrafts(() => user, () => dir.Path, log);
        Assert.Equal(("给小林的", ""), (restarted.Get("2002"), restarted.Get("3003")));
        user = "4004";
        Assert.Equal("", restarted.Get("2002"));

        // Drafts lie in a folder named after the user id, so this overwrites the file of 1001. A
        // new instance then has to read the damaged file; it must yield an empty draft and leave
        // one of two log lines.
        File.WriteAllText(Path.Combine(dir.Path, "1001", DialogDrafts.Key + ".dat"), "not a cache file");
        user = "1001";
        Assert.Equal("", new DialogDrafts(() => user, () => dir.Path, log).Get("2002"));
        Assert.True(log.Contains("Failed to Load string") || log.Contains("drafts: unreadable"));
    }

    [Theory]
    [InlineData("短短一句", 1)]
    [InlineData("第一行\n第二行\n第三行", 3)]
    [InlineData("1\n2\n3\n4\n5\n6\n7\n8", 4)]
    public async Task The_composer_grows_with_its_lines_up_to_four_then_scrolls(string typed, int rows)
    {
        await using var rig = new DialogRig();
        rig.Open();
        // Measured before typing, as the base for the expected height: three lines give this plus
        // two line heights, and eight lines stop at four rows, so plus three.
        var oneRow = rig.App.Visible("**/DialogTextInputPanel").WorldRect.Height;

        rig.App.Type("**/DialogTextInputPanel/inputField", typed);
        rig.App.Frame();

        var bar = rig.App.Visible("**/DialogTextInputPanel").WorldRect;
        var text = rig.App.Visible("**/DialogTextInputPanel/inputField/Text").GetComponent<Text>()!;
        Assert.Equal(oneRow + (rows - 1) * text.Layout!.LineHeight, bar.Height, 1);
        // The list ends where the bar begins, whatever its height.
        Assert.Equal(bar.Y, rig.App.Visible("**/dialogAdapter").WorldRect.Bottom, 1);
        // Every shown line lies inside the field; beyond four the field scrolls to keep the caret in view.
        var field = rig.App.Visible("**/DialogTextInputPanel/inputField").WorldRect;
        Assert.InRange(text.Layout.Lines.Count, rows, 8);
        Assert.True(field.Bottom <= bar.Bottom && field.Y >= bar.Y);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(960, 960f)]
    public async Task The_bar_sits_above_an_open_keyboard_and_rests_at_zero_when_it_closes(int keyboardPixels, float shift)
    {
        // With a display 1920 pixels high, 960 keyboard pixels are expected to lift the bar by 960
        // units; the zero case covers a keyboard that reports no height.
        await using var rig = new DialogRig(arrange: d =>
        {
            d.App.KeyboardHeightWhenShown = keyboardPixels;
            d.App.DisplayHeight = 1920;
        });
        rig.Open();
        rig.App.Devices.App.ShowSoftKeyboard();
        rig.App.Click("**/DialogTextInputPanel/inputField");
        var bar = rig.Page.inputPanel.mainPanel;
        Assert.Equal(shift, bar.AnchoredPosition.Y, 0.01f);

        rig.App.Ui.PressKey(Key.Escape);
        rig.App.Frame();
        rig.App.Frame();
        Assert.Equal(0f, bar.AnchoredPosition.Y);
    }

    [Fact]
    public async Task The_recharge_prompt_and_the_gift_button_release_the_keyboard()
    {
        await using var rig = new DialogRig();
        rig.Open();
        rig.App.Click("**/DialogTextInputPanel/inputField");
        Assert.True(rig.Page.inputPanel.inputField.IsFocused);

        global::Pellamoor.Shell.Toast.Instance!.ShowRechareToast();
        Assert.False(rig.Page.inputPanel.inputField.IsFocused);

        // Focus is taken again first, otherwise the last assertion would pass merely because the
        // prompt had already released it.
        rig.App.Click("**/DialogTextInputPanel/inputField");
        rig.App.Click("**/DialogTextInputPanel/giftBtn");
        Assert.False(rig.Page.inputPanel.inputField.IsFocused);
    }
}
