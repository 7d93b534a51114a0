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
/// ("上传中" and a ring that fills as it is sent), uploaded as an image file, and only then sent as a
/// picture message with the file's URL. A failed upload leaves the bubble failed with its reason;
/// tapping it uploads again. The pictures not yet sent are the chat store's
/// (<see cref="PendingPictures"/>), so an upload goes on when the page closes and a failed one is still
/// there on reopening, or after a restart. Also keeps the pixel size of every picture bubble seen, so
/// a bubble is drawn at its picture's aspect. Main loop only.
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

    private readonly Dictionary<string, (int W, int H)> sizes = new(StringComparer.Ordinal);
    private readonly IConsoleLog? console;
    private readonly PendingPictures? pending;

    /// <param name="console">The console log.</param>
    /// <param name="pending">The store's pictures not yet sent; the app's chat store's when none is given.</param>
    public ChatPictures(IConsoleLog? console, PendingPictures? pending = null)
    {
        this.console = console;
        this.pending = pending;
    }

    /// <summary>The pictures not yet sent, of every chat.</summary>
    public PendingPictures Pending => pending ?? MessageDataManager.GetInstance().Pictures;

    /// <summary>A picture bubble must be drawn again (its size became known).</summary>
    public event Action<ChatMsg>? Changed;

    /// <summary>
    /// Sends the upload to the service, reporting the share sent; the test rigs and the app use the
    /// request manager.
    /// </summary>
    internal Action<byte[], Action<float>, Action<string>, Action<string>> Uploader { get; set; } = (jpeg, progress, ok, failed) =>
        RequestManager.GetInstance().UpLoadFile(jpeg, "temp.jpg", UploadKind, uploaded =>
        {
            if (string.IsNullOrEmpty(uploaded?.url))
                failed("服务没有返回图片地址");
            else
                ok(uploaded.url);
        }, failed, progress);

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
    public Vector2 ThumbnailOf(ChatMsg msg)
    {
        if (msg.id is { } id && sizes.TryGetValue(id, out var size))
            return Thumbnail(size.W, size.H);
        return Pending.Find(msg.id) is { } picture ? Thumbnail(picture.Width, picture.Height) : Thumbnail(0, 0);
    }

    /// <summary>True while the picture of <paramref name="msgId"/> is being uploaded.</summary>
    public bool IsUploading(string? msgId) => Pending.Find(msgId)?.IsUploading == true;

    /// <summary>How much of the picture of <paramref name="msgId"/> was sent, 0 to 1.</summary>
    public float ProgressOf(string? msgId) => Pending.Find(msgId)?.Progress ?? 0f;

    /// <summary>Why the upload of <paramref name="msgId"/>'s picture failed, or null.</summary>
    public string? FailureOf(string? msgId) => Pending.Find(msgId)?.Failure;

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
        msg.status = ChatMsgStatus.Sending;
        Pending.Add(msg, w, h);
        if (w > 0 && h > 0)
            sizes[msg.id!] = (w, h);
        return msg;
    }

    /// <summary>Uploads <paramref name="jpeg"/> as <paramref name="msg"/>'s picture; once stored, the message is sent.</summary>
    public void Upload(ChatMsg msg, byte[] jpeg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentNullException.ThrowIfNull(jpeg);
        var store = Pending;
        var picture = store.Find(msg.id) ?? store.Add(msg, 0, 0);
        store.SetJpeg(picture, jpeg);
        Upload(store, picture, jpeg);
    }

    /// <summary>Uploads a failed picture again; false when <paramref name="msg"/> has no failed upload.</summary>
    public bool Retry(ChatMsg msg)
    {
        var store = Pending;
        if (store.Find(msg?.id) is not { Failure: not null } picture)
            return false;
        if (store.BytesOf(picture) is not { } jpeg)
        {
            // The kept copy is gone: the bubble says so and stays, there is nothing to send.
            store.Fail(picture, PendingPictures.LostFailure);
            return true;
        }

        Upload(store, picture, jpeg);
        return true;
    }

    // The callbacks hold the store and the picture, not this page: they finish after the page closed.
    private void Upload(PendingPictures store, PendingPicture picture, byte[] jpeg)
    {
        var msg = picture.Msg;
        var id = msg.id!;
        var log = console;
        var send = Send;
        store.Restart(picture);
        Uploader(jpeg, fraction => store.Report(picture, fraction), url =>
        {
            // A picture deleted while it uploaded, or of a user since signed out, is not sent.
            if (!store.Complete(picture))
                return;
            msg.content = url;
            send(msg);
        }, reason =>
        {
            log?.Error("picture: upload of message " + id + " failed: " + reason);
            store.Fail(picture, reason);
        });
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

    /// <summary>As <see cref="PickAndSend"/>, for a picture's encoded bytes (pasted).</summary>
    public void SendBytes(PicturePick picker, byte[] bytes, string peer, Action<ChatMsg> shown, Func<bool>? stillWanted)
    {
        ArgumentNullException.ThrowIfNull(picker);
        var (onJpeg, onDecoded) = Steps(peer, shown);
        picker.FromBytes(bytes, MaxWidth, MaxHeight, onJpeg, onDecoded, stillWanted);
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
}
