namespace Pellamoor.Realtime;

/// <summary>
/// The unread counting of the chats: the total over every chat, announced at most once per frame
/// when it changed, and each chat's count as the trailing run of the peer's delivered messages.
/// Main loop only.
/// </summary>
public sealed class UnreadCount
{
    private int total;
    private bool changed;

    /// <summary>The total unread count; setting a different value marks it for the next announcement.</summary>
    public int Total
    {
        get => total;
        set
        {
            if (total == value)
                return;
            total = value;
            changed = true;
        }
    }

    /// <summary>Adds <paramref name="count"/> to the total (a negative count takes away); nothing for zero.</summary>
    public void Add(int count)
    {
        if (count == 0)
            return;
        total += count;
        changed = true;
    }

    /// <summary>
    /// Hands a changed total to <paramref name="listener"/> and clears the change; without a listener
    /// the change stays pending until one is there.
    /// </summary>
    public void Announce(Action<int>? listener)
    {
        if (!changed || listener is null)
            return;
        changed = false;
        listener(total);
    }

    /// <summary>
    /// Sets the entry's count to the trailing run of the peer's delivered messages (own messages are
    /// passed over). A history that is delivered all the way back keeps the count the entry had.
    /// </summary>
    public static void Recount(ChatListModel entry, NativeCacheSingleChatMsgs history, string own)
    {
        var (count, whole) = TrailingRun(history, own);
        if (!whole)
            entry.UnReadMsgCount = count;
    }

    /// <summary>
    /// The user read the chat: the trailing run of the peer's delivered messages becomes read (own
    /// messages are passed over), each leaves the entry's count and the total, and
    /// <paramref name="marked"/> hears of each. The number of messages marked.
    /// </summary>
    public int MarkRead(NativeCacheSingleChatMsgs history, string? own, Action<ChatMsg> marked)
    {
        var (count, _) = TrailingRun(history, own);
        for (int i = history.chatMsgs.Count - 1, left = count; left > 0; i--)
        {
            var msg = history.chatMsgs[i];
            if (msg.from == own)
                continue;
            msg.status = ChatMsgStatus.Read;
            left--;
            if (history.listModel is { } entry)
                entry.UnReadMsgCount -= 1;
            marked(msg);
        }

        Add(-count);
        return count;
    }

    // The peer's delivered messages at the end of the history, own messages passed over: how many,
    // and whether they reach back to its first message.
    private static (int Count, bool Whole) TrailingRun(NativeCacheSingleChatMsgs history, string? own)
    {
        var count = 0;
        for (var i = history.chatMsgs.Count - 1; i >= 0; i--)
        {
            var msg = history.chatMsgs[i];
            if (msg.from == own)
                continue;
            if (msg.status != ChatMsgStatus.Delivered)
                return (count, false);
            count++;
        }

        return (count, true);
    }

    /// <summary>Recounts every listed chat that has a history and makes the total their sum.</summary>
    public void RecountAll(ChatHistories chats, string own)
    {
        var sum = 0;
        foreach (var entry in chats.List)
        {
            if (entry.chatId is not { } id || chats.History(id) is not { } history)
                continue;
            Recount(entry, history, own);
            sum += entry.UnReadMsgCount;
        }

        Total = sum;
    }
}
