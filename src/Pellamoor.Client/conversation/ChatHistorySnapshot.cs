using Pellamoor.Realtime;

namespace Pellamoor.Conversation;

/// <summary>The messages of one chat as the search sees them, copied on the main loop.</summary>
public readonly record struct ChatHistorySnapshot(string ChatId, ChatMsg[] Messages)
{
    /// <summary>Copies the history of every chat in <paramref name="store"/>'s chats list. Main loop only.</summary>
    public static List<ChatHistorySnapshot> Take(MessageDataManager store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var snapshot = new List<ChatHistorySnapshot>(store.AllChatsList.Count);
        foreach (var chat in store.AllChatsList)
        {
            if (chat.chatId is { } id && store.GetChatMsgsById(id) is { } history)
                snapshot.Add(new ChatHistorySnapshot(id, history.chatMsgs.ToArray()));
        }

        return snapshot;
    }
}
