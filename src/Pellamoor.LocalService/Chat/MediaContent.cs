using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// What a voice or picture message points at: the recipient's app downloads it, so it must be a
/// file this service stores, of the message's kind, under a host this service answers to — never
/// an address of the sender's choosing. Any thread (reads the file records).
/// </summary>
internal sealed class MediaContent(FileStore files, LocalServiceOptions options)
{
    private readonly List<string> hosts = PublicUrls.AllowedHosts(options);

    /// <summary>Null when the message carries no file or a file of this service; otherwise why not.</summary>
    public string? Problem(ChatMsg msg)
    {
        var (url, kind, what) = msg.MsgType switch
        {
            // A voice message's content is the file's URL, "|" and the length in seconds.
            ChatMsgTypes.Voice => (msg.Content?.Split('|', 2)[0], FileKind.Voice, "语音"),
            ChatMsgTypes.Image or ChatMsgTypes.Picture => (msg.Content, FileKind.Image, "图片"),
            _ => (null, FileKind.Image, null),
        };
        if (what is null)
            return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsServed(uri.Host))
            return what + "地址无效";
        return PublicUrls.FileNameOf(url) is { } name && files.Find(name) is { } file && file.Kind == kind
            ? null
            : what + "文件不存在";
    }

    private bool IsServed(string host) => hosts.Contains("*") || hosts.Contains(host, StringComparer.OrdinalIgnoreCase);
}
