using System.Numerics;
using Pellamoor.Account;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Signin;

namespace Pellamoor.Conversation;

/// <summary>
/// The pictures a dialog sends: a picked picture is reduced and shown at once as an own bubble
/// ("上传中"), uploaded as an image file, and only then sent as a picture message with the file's
/// URL. A failed upload leaves the bubble failed with its reason; tapping it uploads again. Also
/// keeps the pixel size of every picture bubble seen, so a bubble is drawn at its picture's aspect.
/// Main loop only.
/// </summary>
public sealed class ChatPictures
{
    /// <summary>The pixel budget a picture is reduced to before it is uploaded.</summary>
    public const int MaxWidth = 1080;
    public const int MaxHeight = 1920;

    /// <summary>The upload kind of an image file.</summary>
    public const string UploadKind = "2";

    /// <summary>The longest side of a thumbnail, and the shortest, in canvas units.</summary>
    public const float ThumbnailMax = 480f;
    public const float ThumbnailMin = 160f;

    private readonly Dictionary<string, PendingUpload> uploads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int W, int H)> sizes = new(StringComparer.Ordinal);
    private readonly IConsoleLog? console;

    public ChatPictures(IConsoleLog? console) => this.console = console;

    /// <summary>A picture bubble must be drawn again (its upload moved on, or its size became known).</summary>
    public event Action<ChatMsg>? Changed;

    /// <summary>Sends the upload to the service; the test rigs and the app use the request manager.</summary>
    internal Action<byte[], Action<string>, Action<string>> Uploader { get; set; } = (jpeg, ok, failed) =>
        RequestManager.GetInstance().UpLoadFile(jpeg, "temp.jpg", UploadKind, uploaded =>
        {
            if (string.IsNullOrEmpty(uploaded?.url))
                failed("服务没有返回图片地址");
            else
                ok(uploaded.url);
        }, failed);

    /// <summary>Sends a built message; the app's chat store by default.</summary>
    internal Action<ChatMsg> Send { get; set; } = msg => MessageDataManager.GetInstance().SendWsNetMsg(msg);

    /// <summary>The thumbnail of a picture of <paramref name="w"/> × <paramref name="h"/> pixels: its aspect, within the bounds; a square when unknown.</summary>
    public static Vector2 Thumbnail(int w, int h)
    {
        if (w <= 0 || h <= 0)
            return new Vector2(ThumbnailMax * 0.75f, ThumbnailMax * 0.75f);
        var scale = ThumbnailMax / MathF.Max(w, h);
        return new Vector2(Math.Clamp(w * scale, ThumbnailMin, ThumbnailMax), Math.Clamp(h * scale, ThumbnailMin, ThumbnailMax));
    }

    /// <summary>The thumbnail size of <paramref name="msg"/>'s picture.</summary>
    public Vector2 ThumbnailOf(ChatMsg msg) =>
        msg.id is { } id && sizes.TryGetValue(id, out var size) ? Thumbnail(size.W, size.H) : Thumbnail(0, 0);

    /// <summary>True while the picture of <paramref name="msgId"/> is being uploaded.</summary>
    public bool IsUploading(string? msgId) => msgId is not null && uploads.TryGetValue(msgId, out var u) && u.Failure is null;

    /// <summary>Why the upload of <paramref name="msgId"/>'s picture failed, or null.</summary>
    public string? FailureOf(string? msgId) => msgId is not null && uploads.TryGetValue(msgId, out var u) ? u.Failure : null;

    /// <summary>Records the pixel size of <paramref name="msg"/>'s picture; a new size redraws its bubble.</summary>
    public void RecordSize(ChatMsg msg, int w, int h)
    {
        if (msg.id is not { } id || w <= 0 || h <= 0 || (sizes.TryGetValue(id, out var known) && known == (w, h)))
            return;
        sizes[id] = (w, h);
        Changed?.Invoke(msg);
    }

    /// <summary>
    /// The own bubble of a picture of <paramref name="w"/> × <paramref name="h"/> pixels to
    /// <paramref name="peer"/>, uploading from now on; <see cref="Upload"/> gives it its file.
    /// </summary>
    public ChatMsg Begin(User self, string peer, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(self);
        var msg = ChatMsgBuilder.Picture(self, peer, "");
        uploads[msg.id!] = new PendingUpload(null, null);
        if (w > 0 && h > 0)
            sizes[msg.id!] = (w, h);
        return msg;
    }

    /// <summary>Uploads <paramref name="jpeg"/> as <paramref name="msg"/>'s picture; once stored, the message is sent.</summary>
    public void Upload(ChatMsg msg, byte[] jpeg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(jpeg);
        var id = msg.id!;
        uploads[id] = new PendingUpload(jpeg, null);
        msg.status = ChatMsgStatus.Sending;
        Changed?.Invoke(msg);
        Uploader(jpeg, url =>
        {
            uploads.Remove(id);
            msg.content = url;
            Send(msg);
            Changed?.Invoke(msg);
        }, reason =>
        {
            console?.Error("picture: upload of message " + id + " failed: " + reason);
            uploads[id] = new PendingUpload(jpeg, string.IsNullOrEmpty(reason) ? "上传失败" : reason);
            msg.status = ChatMsgStatus.Failed;
            Changed?.Invoke(msg);
        });
    }

    /// <summary>Uploads a failed picture again; false when <paramref name="msg"/> has no failed upload.</summary>
    public bool Retry(ChatMsg msg)
    {
        if (msg.id is not { } id || !uploads.TryGetValue(id, out var upload) || upload.Failure is null || upload.Jpeg is null)
            return false;
        Upload(msg, upload.Jpeg);
        return true;
    }

    /// <summary>Picks a picture with <paramref name="picker"/> and sends it to <paramref name="peer"/>; <paramref name="shown"/> gets the bubble as soon as the picture is decoded.</summary>
    public void PickAndSend(PicturePick picker, string peer, Action<ChatMsg> shown, Func<bool>? stillWanted = null)
    {
        ArgumentNullException.ThrowIfNull(picker);
        var (onJpeg, onDecoded) = Steps(peer, shown);
        picker.Pick(MaxWidth, MaxHeight, onJpeg, onDecoded, stillWanted);
    }

    /// <summary>As <see cref="PickAndSend"/>, for the picture file at <paramref name="path"/>.</summary>
    public void SendFile(PicturePick picker, string path, string peer, Action<ChatMsg> shown, Func<bool>? stillWanted)
    {
        ArgumentNullException.ThrowIfNull(picker);
        var (onJpeg, onDecoded) = Steps(peer, shown);
        picker.FromFile(path, MaxWidth, MaxHeight, onJpeg, onDecoded, stillWanted);
    }

    // The decoded picture becomes the uploading bubble; its encoded copy is then uploaded.
    private (Action<byte[]> OnJpeg, Action<ITexture> OnDecoded) Steps(string peer, Action<ChatMsg> shown)
    {
        ChatMsg? msg = null;

        void Encoded(byte[] jpeg)
        {
            if (msg is not null)
                Upload(msg, jpeg);
        }

        void Decoded(ITexture decoded)
        {
            var (w, h) = (decoded.Width, decoded.Height);
            decoded.Dispose();
            if (LoginManager.Current?.LoginInfo?.user is not { } self)
                return;
            msg = Begin(self, peer, w, h);
            shown(msg);
        }

        return (Encoded, Decoded);
    }

    private sealed record PendingUpload(byte[]? Jpeg, string? Failure);
}
