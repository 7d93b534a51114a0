using System.Numerics;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Moments;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Conversation;

/// <summary>A picture picked in the dialog: shown uploading at its aspect, sent as a picture message once stored, retried on tap after a failure, opened full screen.</summary>
public sealed class ChatPictureTests : IDisposable
{
    private const string PicturePath = RequestManager.UploadFileUrl + "/2";
    private const string PictureUrl = "http://127.0.0.1:1/files/0123456789abcdef0123456789abcdef.jpg";

    private readonly string dir = Directory.CreateTempSubdirectory("pellamoor-chat-pictures-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, int, int, Vector2> Thumbnails => new()
    {
        { "a wide picture", 1600, 1200, new Vector2(480, 360) },
        { "a tall picture", 900, 1600, new Vector2(270, 480) },
        { "a strip keeps a side one can tap", 4000, 100, new Vector2(480, 160) },
        { "a size not known yet", 0, 0, new Vector2(360, 360) },
    };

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
        answer.Hold();

        Pick(rig, Picture(64, 48));
        rig.App.RunUntil(() => rig.List.Items.Count == 1, "the uploading bubble");
        rig.App.Frame();
        var pending = rig.List.Items[0].Ws_msg!;
        var row = rig.Row(pending);
        Assert.Equal(BubbleKind.Picture, row.Kind);
        Assert.True(row.uploadingText!.ActiveSelf);
        Assert.Contains("上传中", rig.App.VisibleTexts());
        var size = row.imageHolder!.Size;
        Assert.True(Math.Abs(size.X / size.Y - 64f / 48f) < 0.01f, "thumbnail " + size);
        Assert.Empty(rig.Sent);

        answer.Release();
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the picture message");
        rig.App.Frame();
        var sent = Assert.Single(rig.Sent);
        Assert.Equal((ChatMsgTypes.Picture, PictureUrl, DialogRig.Peer), (sent.msgType, sent.content, sent.to));
        // The bubble shown while uploading is the one sent: no second bubble, the cover gone.
        Assert.Equal(1, rig.List.Items.Count);
        Assert.False(rig.Row(sent).uploadingText!.ActiveSelf);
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
        rig.Open();
        rig.Api.Answer(PicturePath, "null", code: 500);

        Pick(rig, Picture(30, 90));
        rig.App.RunUntil(() => rig.List.Items.Count == 1 && rig.List.Items[0].Ws_msg!.status == ChatMsgStatus.Failed, "the failed upload");
        rig.App.Frame();
        var msg = rig.List.Items[0].Ws_msg!;
        var row = rig.Row(msg);
        Assert.StartsWith("图片发送失败：", row.text.Value);
        Assert.Equal("发送失败  ", row.timeText.Value);
        Assert.False(row.uploadingText!.ActiveSelf);
        Assert.Empty(rig.Sent);

        rig.Api.Answer(PicturePath, $$"""{"url":"{{PictureUrl}}"}""");
        rig.App.Ui.Tap(row.messageContentPanelImage.Node);
        rig.App.RunUntil(() => rig.Sent.Count == 1, "the picture sent after the retry");
        rig.App.Frame();
        Assert.Equal((msg.id, PictureUrl), (rig.Sent[0].id, rig.Sent[0].content));
        Assert.Equal("", rig.Row(msg).text.Value);
        Assert.Equal(2, rig.Api.Paths.Count(p => p == PicturePath));
    }

    [Fact]
    public async Task A_received_picture_takes_its_aspect_once_loaded()
    {
        await using var rig = new DialogRig();
        var msg = rig.Receive("p00000001", PictureUrl, ChatMsgTypes.Picture);
        rig.Open();
        var row = rig.Row(msg);
        Assert.Equal(ChatPictures.Thumbnail(0, 0), row.imageHolder!.Size);

        // The loaded picture tells its size; the row is drawn again at the picture's aspect.
        row.image!.m_ImageUrl = PictureUrl;
        row.image.m_ImageDisplayHandler!.SetTexture(rig.App.Devices.Textures.Create(40, 120, new byte[40 * 120 * 4]));
        rig.App.Frame();
        Assert.Equal(ChatPictures.Thumbnail(40, 120), rig.Row(msg).imageHolder!.Size);
    }

    [Fact]
    public async Task A_file_dropped_on_the_dialog_is_sent_when_it_is_a_picture_and_refused_on_screen_when_not()
    {
        await using var rig = new DialogRig();
        rig.Open();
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

    private static void Pick(DialogRig rig, string path)
    {
        rig.App.Click("**/DialogTextInputPanel/AddBtn");
        rig.App.Devices.Gallery.Respond(path);
    }

    private string Picture(int w, int h)
    {
        var path = Path.Combine(dir, w + "x" + h + ".png");
        var pixels = new byte[w * h * 4];
        Array.Fill<byte>(pixels, 180);
        File.WriteAllBytes(path, new StbImageCodec().EncodePng(new RgbaImage(w, h, pixels)));
        return path;
    }
}
