/*
 * Follows a picture message from its choice to its delivery, using PNG files written to a
 * temporary folder and handed to a DialogRig through the gallery, a file drop or the clipboard.
 * The rig's Api plays the upload service: a test registers an answer first, then supplies the
 * picture, and reads the outcome from the bubble's row, from rig.Sent and from the store. Where
 * the state during the upload matters, the answer is held before the picture is picked and
 * released once the bubble has been examined. RunUntil bridges the steps that need more than one
 * frame, and a row is looked up by its message.
 */
using System.Numerics;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Moments;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Conversation;

/// <summary>A picture picked in the dialog: shown uploading at its aspect, sent as a picture message once stored, retried on tap after a failure, opened full screen.</summary>
public sealed class ChatPictureTests : IDisposable
{
    /// <summary>
    /// Both the prepared answers and the count of uploads go by this path, so it has to equal the
    /// one the client uploads to.
    /// </summary>
    private const string PicturePath = RequestManager.UploadFileUrl + "/2";
    /// <summary>
    /// Returned by the prepared upload answers and then expected as the content of the sent
    /// message. It points at the local machine, so a bubble that tries to load it does not reach
    /// out to the network.
    /// </summary>
    private const string PictureUrl = "http://127.0.0.1:1/files/0123456789abcdef0123456789abcdef.jpg";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and files
    /// named only by their size cannot clash between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("pellamoor-chat-pictures-").FullName;

    /// <summary>
    /// Runs after the test method has ended, when its rig is already disposed by await using; the
    /// delete is recursive because the folder still holds the pictures.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each row is a label, width, height and expected size. The longer side becomes 480: 1600 ×
    /// 1200 times 0.3 gives 480 × 360, and 900 × 1600 times 0.3 gives 270 × 480. Scaled the same
    /// way, 4000 × 100 would be 480 × 12, so the short side is raised to 160 and the aspect is
    /// given up. A size of 0 × 0 has no aspect and yields a square of 360.
    /// </summary>
    public static TheoryData<string, int, int, Vector2> Thumbnails => new()
    {
        { "a wide picture", 1600, 1200, new Vector2(480, 360) },
        { "a tall picture", 900, 1600, new Vector2(270, 480) },
        { "a strip keeps a side one can tap", 4000, 100, new Vector2(480, 160) },
        { "a size not known yet", 0, 0, new Vector2(360, 360) },
    };

    /// <summary>
    /// Measures the distance between the two sizes instead of their equality, so rounding below
    /// half a unit passes; the label and the computed size appear in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Thumbnails))]
    public void A_thumbnail_keeps_the_pictures_aspect_within_its_bounds(string why, int w, int h, Vector2 expected) =>
        Assert.True(Vector2.Distance(expected, ChatPictures.Thumbnail(w, h)) < 0.5f, why + ": " + ChatPictures.Thumbnail(w, h));

    [Fact]
    public async Task A_picked_picture_shows_uploading_then_is_sent_as_a_picture_with_its_url_and_opens_full_screen()
    {
        await using var rig = new DialogRig();
        rig.Open();
        var answer = rig.Api.Answer(PicturePath, $$"""{"id":1,"name":"temp.jpg","path":"p","url":"{{PictureUrl}}"}""");
        // Held before the pick, because otherwise the upload could finish before the uploading
        // state is looked at.
        answer.Hold();

        Pick(rig, Picture(64, 48));
        rig.App.RunUntil(() => rig.List.Items.Count == 1, "the uploading bubble");
        // One more frame lets the new row be drawn before its texts and size are read.
        rig.App.Frame();
        var pending = rig.List.Items[0].Ws_msg!;
        var row = rig.Row(pending);
        Assert.Equal(BubbleKind.Picture, row.Kind);
        Assert.True(row.uploadingText!.ActiveSelf);
        Assert.Contains("上传中", rig.App.VisibleTexts());
        // Only the ratio is compared, 64 / 48 or about 1.333, so this check does not depend on the
        // thumbnail's bounds.
        var size = row.imageHolder!.Size;
        Assert.True(Math.Abs(size.X / size.Y - 64f / 48f) < 0.01f, "thumbnail " + size);
        // The message needs the url from the answer, so nothing may go out while that answer is
        // held.
        Assert.Empty(rig.Sent);

        answer.Release();
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the picture message");
        rig.App.Frame();
        var sent = Assert.Single(rig.Sent);
        Assert.Equal((ChatMsgTypes.Picture, PictureUrl, DialogRig.Peer), (sent.msgType, sent.content, sent.to));
        // The bubble shown while uploading is the one sent: no second bubble, the cover gone.
        Assert.Equal(1, rig.List.Items.Count);
        Assert.False(rig.Row(sent).uploadingText!.ActiveSelf);
        // Same instance, not just equal content: the message that went out is the very object kept
        // in the peer's history.
        Assert.Same(sent, rig.Store.GetChatMsgsById(DialogRig.Peer)!.chatMsgs.Last());

        rig.App.Ui.Tap(rig.Row(sent).messageContentPanelImage.Node);
        rig.App.Frame();
        var viewer = Assert.IsType<PictureViewerPanel>(rig.App.Panels.CurrentShowSinglePanel);
        Assert.Equal([PictureUrl], viewer.Pictures);
    }

    [Fact]
    public async Task A_failed_upload_says_why_in_the_bubble_and_a_tap_uploads_it_again()
    {
        await using var rig = new DialogRig();
        var msg = OpenWithAFailedPicture(rig);
        var row = rig.Row(msg);
        // Only the start is fixed here, since the reason for the failure follows the colon.
        Assert.StartsWith("图片发送失败：", row.text.Value);
        Assert.Equal("发送失败  ", row.timeText.Value);
        Assert.False(row.uploadingText!.ActiveSelf);
        Assert.Empty(rig.Sent);

        // Has to be registered before the tap, because the tap starts the second upload and the
        // earlier answer was a refusal.
        rig.Api.Answer(PicturePath, $$"""{"url":"{{PictureUrl}}"}""");
        rig.App.Ui.Tap(row.messageContentPanelImage.Node);
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the picture sent after the retry");
        rig.App.Frame();
        // The retry keeps the message's id, so the failed bubble itself turns into the sent one.
        Assert.Equal((msg.id, PictureUrl), (rig.Sent[0].id, rig.Sent[0].content));
        Assert.Equal("", rig.Row(msg).text.Value);
        // Two requests in all: the refused one and the one started by the tap.
        Assert.Equal(2, rig.Api.Paths.Count(p => p == PicturePath));
    }

    [Fact]
    public async Task An_upload_goes_on_after_the_dialog_closes_and_reopening_shows_how_it_ended()
    {
        await using var rig = new DialogRig();
        rig.Open();
        var stored = rig.Api.Answer(PicturePath, $$"""{"url":"{{PictureUrl}}"}""");
        stored.Hold();
        Pick(rig, Picture(64, 48));
        rig.App.RunUntil(() => rig.List.Items.Count == 1, "the uploading bubble");
        // From here no dialog is shown, so the upload's result has to reach the store and the
        // sender without the page's help.
        rig.App.Back();
        Assert.False(rig.Page.Node.ActiveInHierarchy);

        stored.Release();
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the picture sent with the dialog closed");
        rig.Open();
        Assert.Equal(1, rig.List.Items.Count);
        Assert.Same(rig.Sent[0], rig.List.Items[0].Ws_msg);
        Assert.Equal(PictureUrl, rig.Sent[0].content);
        Assert.False(rig.Row(rig.Sent[0]).uploadingText!.ActiveSelf);

        // The next fails while the dialog is closed: reopened, it is there, failed, and a tap sends it.
        var refused = rig.Api.Answer(PicturePath, "null", code: 500);
        refused.Hold();
        Pick(rig, Picture(30, 90));
        rig.App.RunUntil(() => rig.List.Items.Count == 2, "the second uploading bubble");
        var second = rig.List.Items[1].Ws_msg!;
        rig.App.Back();
        refused.Release();
        // Waits on the message's own status, because with the dialog closed there is no visible
        // row to read.
        rig.App.RunUntil(() => second.status == ChatMsgStatus.Failed, "the failed upload");
        rig.Open();
        Assert.Equal(2, rig.List.Items.Count);
        Assert.Same(second, rig.List.Items[1].Ws_msg);
        var row = rig.Row(second);
        Assert.StartsWith("图片发送失败：", row.text.Value);
        // The rebuilt row still knows the 30 × 90 pixels; had the size been lost, it would be the
        // 360 square used for an unknown size.
        Assert.Equal(ChatPictures.Thumbnail(30, 90), row.imageHolder!.Size);

        rig.Api.Answer(PicturePath, $$"""{"url":"{{PictureUrl}}"}""");
        rig.App.Ui.Tap(row.messageContentPanelImage.Node);
        rig.App.RunUntil(() => rig.Sent.Count == 2, "the retried picture");
        Assert.Equal(second.id, rig.Sent[1].id);
        // Once both pictures are sent, the store's separate record of unsent pictures is empty for
        // this peer, so a reopened dialog has none to add to the history.
        Assert.Empty(rig.Store.Pictures.Of(DialogRig.Peer));
    }

    [Fact]
    public async Task Deleting_a_failed_picture_forgets_it_so_reopening_the_dialog_no_longer_shows_it()
    {
        await using var rig = new DialogRig();
        var msg = OpenWithAFailedPicture(rig);

        // 0.8 seconds is long enough for a press to open the bubble's menu.
        rig.Hold(rig.Row(msg), 0.8);
        rig.App.Click("**/ExpandPanel/delectBtn");
        Assert.Equal(0, rig.List.Items.Count);
        // The bubble has to leave this record as well as the list, since reopening rebuilds the
        // list and would otherwise bring the failed picture back.
        Assert.Empty(rig.Store.Pictures.Of(DialogRig.Peer));
        rig.App.Back();
        rig.Open();
        Assert.Equal(0, rig.List.Items.Count);
    }

    [Fact]
    public async Task The_ring_fills_while_the_picture_is_sent_and_goes_with_the_cover()
    {
        await using var rig = new DialogRig();
        rig.Open();
        var stored = rig.Api.Answer(PicturePath, $$"""{"url":"{{PictureUrl}}"}""");
        // With the answer held, the ring can reach 1 once the bytes are out and stay there, so the
        // full ring can be observed together with the cover.
        stored.Hold();
        // Noise, so the reduced picture stays large enough to be sent in many pieces.
        Pick(rig, Picture(400, 300, noise: true));
        rig.App.RunUntil(() => rig.List.Items.Count == 1, "the uploading bubble");
        var msg = rig.List.Items[0].Ws_msg!;
        // The row is looked up on each poll, so the condition reads the row that shows the message
        // at that moment.
        rig.App.RunUntil(() => rig.Row(msg).uploadRing!.FillAmount == 1f, "the ring full while the service has not answered");
        Assert.True(rig.Row(msg).uploadRing!.Node.IsVisible);
        Assert.Contains("上传中", rig.App.VisibleTexts());

        stored.Release();
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the picture message");
        rig.App.Frame();
        Assert.False(rig.Row(msg).uploadRing!.Node.IsVisible);
    }

    [Fact]
    public async Task A_received_picture_takes_its_aspect_once_loaded()
    {
        await using var rig = new DialogRig();
        var msg = rig.Receive("p00000001", PictureUrl, ChatMsgTypes.Picture);
        rig.Open();
        var row = rig.Row(msg);
        // The message brings no size with it, so the row starts as the 360 square for 0 × 0.
        Assert.Equal(ChatPictures.Thumbnail(0, 0), row.imageHolder!.Size);

        // The loaded picture tells its size; the row is drawn again at the picture's aspect.
        row.image!.m_ImageUrl = PictureUrl;
        // Hands the handler a finished texture in place of a download; the buffer holds four bytes
        // for each of the 40 × 120 pixels, 19,200 in all.
        row.image.m_ImageDisplayHandler!.SetTexture(rig.App.Devices.Textures.Create(40, 120, new byte[40 * 120 * 4]));
        rig.App.Frame();
        Assert.Equal(ChatPictures.Thumbnail(40, 120), rig.Row(msg).imageHolder!.Size);
    }

    [Fact]
    public async Task A_file_dropped_on_the_dialog_is_sent_when_it_is_a_picture_and_refused_on_screen_when_not()
    {
        await using var rig = new DialogRig();
        rig.Open();
        // The name ends in .png but the content is text, so the refusal must come from reading the
        // file, not from its extension.
        var notAPicture = Path.Combine(dir, "notes.png");
        File.WriteAllText(notAPicture, "not a picture");

        rig.App.Devices.App.DropFiles(notAPicture);
        rig.App.RunUntil(() => rig.App.Toasts.Count > 0, "the refusal");
        Assert.Equal(Pellamoor.Account.PicturePick.UnreadableText, rig.App.Toasts.Last());
        Assert.Equal(0, rig.List.Items.Count);

        rig.Api.Answer(PicturePath, $$"""{"url":"{{PictureUrl}}"}""");
        rig.App.Devices.App.DropFiles(Picture(20, 40));
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the dropped picture sent");
        Assert.Equal((ChatMsgTypes.Picture, PictureUrl), (rig.Sent[0].msgType, rig.Sent[0].content));
        Assert.Equal(1, rig.List.Items.Count);
    }

    [Fact]
    public async Task Ctrl_V_of_a_picture_sends_it_text_on_the_clipboard_is_pasted_as_text_and_a_missing_reader_is_said_on_screen()
    {
        await using var rig = new DialogRig();
        var clipboard = rig.App.Devices.Clipboard;
        // Makes the UI's own paste and the picture paste read one and the same clipboard, which
        // the test then fills.
        rig.App.Ui.Clipboard = clipboard;
        rig.Open();
        // The key press goes to the focused field, so the input has to be focused first.
        rig.App.Click("**/DialogTextInputPanel/inputField");

        // Text first: the clipboard's picture is not even asked for.
        clipboard.Text = "你好";
        clipboard.Image = ClipboardImage.Of(File.ReadAllBytes(Picture(50, 20)));
        rig.App.Ui.PressKey(Key.V, KeyModifiers.Control);
        rig.App.Frame();
        Assert.Equal("你好", rig.Page.inputPanel.inputField.Text);
        Assert.Equal(0, rig.List.Items.Count);

        // The picture is still on the clipboard from before; removing the text is what lets the
        // same key reach it.
        clipboard.Text = null;
        rig.Api.Answer(PicturePath, $$"""{"url":"{{PictureUrl}}"}""");
        rig.App.Ui.PressKey(Key.V, KeyModifiers.Control);
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the pasted picture sent");
        Assert.Equal((ChatMsgTypes.Picture, PictureUrl), (rig.Sent[0].msgType, rig.Sent[0].content));
        Assert.Equal(ChatPictures.Thumbnail(50, 20), rig.Row(rig.Sent[0]).imageHolder!.Size);

        clipboard.Image = ClipboardImage.Unavailable("粘贴图片需要安装 xclip");
        rig.App.Ui.PressKey(Key.V, KeyModifiers.Control);
        rig.App.RunUntil(() => rig.App.Toasts.Contains("粘贴图片需要安装 xclip"), "the reason on screen");

        // Bytes that are no picture are refused on screen as a picked file is.
        clipboard.Image = ClipboardImage.Of([1, 2, 3]);
        rig.App.Ui.PressKey(Key.V, KeyModifiers.Control);
        rig.App.RunUntil(() => rig.App.Toasts.Contains(Pellamoor.Account.PicturePick.UnreadableText), "the refusal");
        // Still the one message from the valid paste: neither the missing reader nor the
        // unreadable bytes led to another.
        Assert.Single(rig.Sent);
    }

    // The dialog open with one picture of 30 × 90 pixels whose upload the service refused.
    private ChatMsg OpenWithAFailedPicture(DialogRig rig)
    {
        rig.Open();
        rig.Api.Answer(PicturePath, "null", code: 500);
        Pick(rig, Picture(30, 90));
        // Waits for the status as well as the count, because the bubble is already in the list
        // while the upload runs.
        rig.App.RunUntil(() => rig.List.Items.Count == 1 && rig.List.Items[0].Ws_msg!.status == ChatMsgStatus.Failed, "the failed upload");
        rig.App.Frame();
        return rig.List.Items[0].Ws_msg!;
    }

    /// <summary>
    /// The click comes first, as it opens the gallery request that Respond then answers with the
    /// path.
    /// </summary>
    private static void Pick(DialogRig rig, string path)
    {
        rig.App.Click("**/DialogTextInputPanel/AddBtn");
        rig.App.Devices.Gallery.Respond(path);
    }

    /// <summary>
    /// Writes a PNG of the given size and returns its path; a second call with the same size in one
    /// test overwrites the first file. The buffer takes four bytes a pixel. A plain fill compresses
    /// to very little, whereas noise hardly compresses, and its fixed seed gives the same pixels on
    /// each run.
    /// </summary>
    private string Picture(int w, int h, bool noise = false)
    {
        var path = Path.Combine(dir, w + "x" + h + ".png");
        var pixels = new byte[w * h * 4];
        if (noise)
            new Random(5).NextBytes(pixels);
        else
            Array.Fill<byte>(pixels, 180);
        File.WriteAllBytes(path, new StbImageCodec().EncodePng(new RgbaImage(w, h, pixels)));
        return path;
    }
}
