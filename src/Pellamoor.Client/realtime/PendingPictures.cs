using System.Text.Json;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The own pictures of every chat that are still uploading or whose upload failed, held by the chat
/// store rather than by a dialog page: leaving the dialog does not stop an upload, reopening it shows
/// the picture where it was (a failed one with its retry), and the list with each picture's file is
/// kept in the user's folder, so after a restart a picture that never reached the service shows as
/// failed and can be sent again. A sent picture leaves the list and lives on in its chat's history.
/// Main loop only.
/// </summary>
public sealed class PendingPictures
{
    /// <summary>The key of the list's file in the user's folder.</summary>
    public const string FileKey = "pendingPictures";

    /// <summary>What a picture that was still uploading when the app stopped shows.</summary>
    public const string InterruptedFailure = "上传中断";

    /// <summary>What a picture whose kept file is gone shows; it cannot be sent again.</summary>
    public const string LostFailure = "图片文件已丢失";

    private readonly Func<string?> basePath;
    private readonly Func<string?> owner;
    private readonly IConsoleLog log;
    private readonly List<PendingPicture> pictures = [];
    private string? loadedFor;

    /// <param name="basePath">The data directory the chat cache lives under.</param>
    /// <param name="owner">The signed-in user's id: the folder the list is kept in.</param>
    /// <param name="log">The console log.</param>
    public PendingPictures(Func<string?> basePath, Func<string?> owner, IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(basePath);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(log);
        this.basePath = basePath;
        this.owner = owner;
        this.log = log;
    }

    /// <summary>Raised with a picture's message when its state changed (under way again, failed, sent, removed).</summary>
    public event Action<ChatMsg>? Changed;

    /// <summary>Raised with a picture's message and the share of it sent, as its upload moves on.</summary>
    public event Action<ChatMsg, float>? Progressed;

    /// <summary>The pictures of the chat with <paramref name="chatId"/>, oldest first.</summary>
    public IReadOnlyList<PendingPicture> Of(string? chatId)
    {
        EnsureLoaded();
        return pictures.Where(p => p.Msg.to == chatId).ToList();
    }

    /// <summary>The pending picture of the message <paramref name="msgId"/>, or null.</summary>
    public PendingPicture? Find(string? msgId)
    {
        if (msgId is null)
            return null;
        EnsureLoaded();
        foreach (var picture in pictures)
        {
            if (picture.Msg.id == msgId)
                return picture;
        }

        return null;
    }

    /// <summary>Takes <paramref name="msg"/> in as uploading, its picture <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public PendingPicture Add(ChatMsg msg, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ArgumentException.ThrowIfNullOrEmpty(msg.id, nameof(msg));
        EnsureLoaded();
        var picture = new PendingPicture(msg, width, height);
        pictures.Add(picture);
        Save();
        return picture;
    }

    /// <summary>Gives <paramref name="picture"/> its encoded bytes, kept in a file of their own before the list names them.</summary>
    public void SetJpeg(PendingPicture picture, byte[] jpeg)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(jpeg);
        picture.Jpeg = jpeg;
        if (picture.File is null && PictureFile(picture.Msg.id) is { } path)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, jpeg);
                picture.File = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still sent from memory; only a restart before it is sent would lose it.
                log.Error("pending pictures: cannot keep the picture of message " + picture.Msg.id + ": " + e.Message);
            }
        }

        Save();
    }

    /// <summary>The upload of <paramref name="picture"/> moved on to <paramref name="fraction"/>.</summary>
    public void Report(PendingPicture picture, float fraction)
    {
        ArgumentNullException.ThrowIfNull(picture);
        fraction = Math.Clamp(fraction, 0f, 1f);
        if (!picture.IsUploading || fraction == picture.Progress)
            return;
        picture.Progress = fraction;
        Progressed?.Invoke(picture.Msg, fraction);
    }

    /// <summary>Starts the upload of <paramref name="picture"/> (again): under way, from nothing sent.</summary>
    public void Restart(PendingPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        picture.Failure = null;
        picture.Progress = 0f;
        picture.Msg.status = ChatMsgStatus.Sending;
        Changed?.Invoke(picture.Msg);
    }

    /// <summary>The upload of <paramref name="picture"/> failed with <paramref name="reason"/>; it stays, to be retried.</summary>
    public void Fail(PendingPicture picture, string reason)
    {
        ArgumentNullException.ThrowIfNull(picture);
        picture.Failure = string.IsNullOrEmpty(reason) ? "上传失败" : reason;
        picture.Msg.status = ChatMsgStatus.Failed;
        Changed?.Invoke(picture.Msg);
    }

    /// <summary>
    /// The picture's file is stored and its message goes to the store: it leaves the list, and its kept
    /// copy is removed. False when it had left already (deleted, or the user signed out meanwhile): then
    /// nothing is to be sent.
    /// </summary>
    public bool Complete(PendingPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!pictures.Remove(picture))
            return false;
        DeleteFile(picture);
        Save();
        return true;
    }

    /// <summary>Forgets <paramref name="picture"/> (its bubble was deleted).</summary>
    public void Remove(PendingPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (Complete(picture))
            Changed?.Invoke(picture.Msg);
    }

    /// <summary>The bytes of <paramref name="picture"/>, read back from its file after a restart; null (logged) when they are gone.</summary>
    public byte[]? BytesOf(PendingPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Jpeg is not null || picture.File is null)
            return picture.Jpeg;
        try
        {
            return picture.Jpeg = System.IO.File.ReadAllBytes(picture.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("pending pictures: the picture of message " + picture.Msg.id + " cannot be read: " + e.Message);
            return null;
        }
    }

    // The list is read once per signed-in user; a list of another user is put away first.
    private void EnsureLoaded()
    {
        var own = owner();
        if (own == loadedFor)
            return;
        pictures.Clear();
        loadedFor = own;
        if (Store(out var folder) is not { } files)
            return;
        // A damaged list is renamed aside, so the next save does not write over what it held.
        var (record, state) = files.LoadOrSetAside(folder, FileKey, static utf8 => JsonSerializer.Deserialize(utf8, ServiceJson.Info<PendingPicturesRecord>()),
            static e => e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException);
        if (state is FileState.SetAside or FileState.Unreadable)
            log.Error("pending pictures: the list of pictures not yet sent could not be read (" + state + "); they are not shown");
        foreach (var entry in record?.pictures ?? [])
        {
            if (entry?.msg?.id is not { Length: > 0 } || entry.msg.to is null)
                continue;
            // The kept copy is found by the message's id, never by a path read from the file.
            var file = PictureFile(entry.msg.id);
            var kept = file is not null && System.IO.File.Exists(file);
            var picture = new PendingPicture(entry.msg, entry.width, entry.height) { File = kept ? file : null };
            // Nothing uploads across a restart: the picture waits for a tap, or says its file is gone.
            picture.Failure = kept ? InterruptedFailure : LostFailure;
            picture.Msg.status = ChatMsgStatus.Failed;
            pictures.Add(picture);
        }
    }

    private void Save()
    {
        if (Store(out var folder) is not { } files)
            return;
        var record = new PendingPicturesRecord
        {
            pictures = pictures.Select(p => new PendingPictureEntry { msg = p.Msg, width = p.Width, height = p.Height }).ToList(),
        };
        if (!files.SaveDataToMemory(folder, ServiceJson.Serialize(record), FileKey))
            log.Error("pending pictures: the list could not be written; it is written again on the next change");
    }

    private void DeleteFile(PendingPicture picture)
    {
        if (picture.File is not { } path)
            return;
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("pending pictures: cannot remove " + path + ": " + e.Message);
        }
    }

    // The kept copy of a picture: a file of the user's folder named after the message (a plain name, or none).
    private string? PictureFile(string? msgId) =>
        Store(out var folder) is { } files ? files.PathOf(folder, "picture-" + msgId) : null;

    private ChatFileStore? Store(out string folder)
    {
        folder = loadedFor ?? "";
        return folder.Length > 0 && basePath() is { Length: > 0 } path ? new ChatFileStore(path, log) : null;
    }
}
