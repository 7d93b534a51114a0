using System.Globalization;
using Pellamoor.Protocol;
using Pellamoor.Service;
using Pellamoor.Utilities;

namespace Pellamoor.Realtime;

/// <summary>
/// Builds the messages the client sends: each from the own user, with a fresh id, the current time,
/// chat type 2, command 11 and status 0 (sending). Text and voice from a man without free messages
/// carry the coins they cost (<see cref="MessagePrice"/>). Any thread.
/// </summary>
public static class ChatMsgBuilder
{
    /// <summary>A message id: the first 9 of the 32 lowercase hex digits of a fresh random UUID.</summary>
    public static string NewMsgId() => Guid.NewGuid().ToString("N")[..9];

    /// <summary>A text message; <paramref name="text"/> is already filtered for sensitive words.</summary>
    public static ChatMsg Text(User self, string to, string text) =>
        Build(self.id, to, ChatMsgType.text, text, PaidExtras(self, ChatMsgType.text));

    /// <summary>A voice message: the uploaded file's URL and the whole seconds of the recording.</summary>
    public static ChatMsg Voice(User self, string to, string url, float seconds) =>
        Build(self.id, to, ChatMsgType.voice, VoiceBody(url, seconds), PaidExtras(self, ChatMsgType.voice));

    public static ChatMsg Gift(string from, string to, GiftData gift) =>
        Build(from, to, ChatMsgType.gift, gift.name, new Extras { id = gift.id, amount = gift.price });

    /// <summary>The read receipt for <paramref name="acknowledged"/>, addressed to its sender.</summary>
    public static ChatMsg ReadStatus(string from, ChatMsg acknowledged) =>
        Build(from, acknowledged.from, ChatMsgType.readstatus, "", new Extras { id = acknowledged.id });

    /// <summary>The recall of <paramref name="recalled"/>, sent to <paramref name="to"/> (the peer).</summary>
    public static ChatMsg Recall(string from, string to, ChatMsg recalled) =>
        Build(from, to, ChatMsgType.recall, "", new Extras { id = recalled.id, msgType = recalled.msgType });

    /// <summary>The request for the messages kept while <paramref name="userId"/> was offline.</summary>
    public static OfflineMsgReqs OfflineRequest(string userId) => new() { userId = userId, type = 0 };

    /// <summary>"url|seconds", the fraction of the length dropped (7.9 s gives 7).</summary>
    public static string VoiceBody(string url, float seconds) =>
        url + "|" + ((long)Math.Truncate(seconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The download URL of a voice body: everything before the first "|".</summary>
    public static string VoiceUrl(string content)
    {
        var bar = content.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? content : content[..bar];
    }

    // A man pays once his free messages are used up; everyone else sends for nothing.
    private static Extras? PaidExtras(User self, ChatMsgType type) =>
        MessagePrice.Of(self.sex, self.free, (int)type) is > 0 and var price ? new Extras { id = null, msgType = 0, amount = price } : null;

    private static ChatMsg Build(string? from, string? to, ChatMsgType type, string? content, Extras? extras) => new()
    {
        chatType = 2,
        cmd = 11,
        content = content ?? "",
        createTime = TimeUnit.GetTimeStampToSeconds(),
        from = from,
        to = to,
        id = NewMsgId(),
        msgType = (int)type,
        extras = extras,
        status = ChatMsgStatus.Sending,
    };
}
