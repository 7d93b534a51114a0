using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>
/// The bubbles of a history, oldest first (a recalled message as its notice), with what the page
/// needs from the walk: the newest unread peer message's index in the history, the coins attached
/// (none of a recalled message), the first unread bubble and the unread count. Any thread (pure).
/// </summary>
public sealed record HistoryBubbles(List<ChatMessageModel> Models, int NewestUnreadIndex, double Amount, int FirstUnreadItem, int UnreadCount)
{
    public static HistoryBubbles Build(IReadOnlyList<ChatMsg> history, string own, string peer, string? peerAvatar, string? ownAvatar)
    {
        ArgumentNullException.ThrowIfNull(history);
        var newestFirst = new List<ChatMessageModel>(history.Count);
        var newestUnread = -1;
        var oldestUnreadFromEnd = -1;
        var unread = 0;
        var amount = 0.0;
        for (var i = history.Count - 1; i >= 0; i--)
        {
            var msg = history[i];
            var fromPeer = msg.from != own;
            var isUnread = fromPeer && msg.status == ChatMsgStatus.Delivered;
            if (isUnread && newestUnread < 0)
                newestUnread = i;
            newestFirst.Add(ChatMessageModel.From(msg, own, peer, peerAvatar, ownAvatar));
            if (msg.status == ChatMsgStatus.Recalled)
                continue;
            if (msg.extras is { } extras)
                amount += extras.amount;
            if (isUnread)
            {
                unread++;
                oldestUnreadFromEnd = newestFirst.Count - 1;
            }
        }

        newestFirst.Reverse();
        var firstUnread = oldestUnreadFromEnd < 0 ? -1 : newestFirst.Count - 1 - oldestUnreadFromEnd;
        return new HistoryBubbles(newestFirst, newestUnread, amount, firstUnread, unread);
    }
}
