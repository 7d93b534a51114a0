using Pellamoor.Service;

namespace Pellamoor.Realtime;

// The store's records, also the chat cache's JSON (through ServiceJson: public fields by name, in
// declared order). Private members are not written.

/// <summary>
/// One chat's history, oldest first: ordinary messages only (receipts and recalls never enter it).
/// Knows which message ids it holds, so a message offered twice is stored once. Main loop only.
/// </summary>
public sealed class NativeCacheSingleChatMsgs
{
    public string? chatId;

    public List<ChatMsg> chatMsgs = new();

    /// <summary>The chat's entry: the same object as the one in the chats list.</summary>
    public ChatListModel? listModel;

    // Built on first use and rebuilt when the list was changed from outside (a loaded history).
    private HashSet<string>? ids;
    private int indexedCount = -1;

    /// <summary>A message with this id is in the history.</summary>
    public bool Holds(string? id)
    {
        if (id is null)
            return false;
        if (ids is null || indexedCount != chatMsgs.Count)
        {
            ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var msg in chatMsgs)
            {
                if (msg.id is not null)
                    ids.Add(msg.id);
            }

            indexedCount = chatMsgs.Count;
        }

        return ids.Contains(id);
    }

    /// <summary>Appends a message, keeping the id index in step.</summary>
    public void Append(ChatMsg msg)
    {
        var indexed = ids is not null && indexedCount == chatMsgs.Count;
        chatMsgs.Add(msg);
        if (!indexed)
            return;
        if (msg.id is not null)
            ids!.Add(msg.id);
        indexedCount = chatMsgs.Count;
    }

    /// <summary>The message with this id, searched newest first, or null.</summary>
    public ChatMsg? FindNewestFirst(string? id)
    {
        if (id is null)
            return null;
        for (var i = chatMsgs.Count - 1; i >= 0; i--)
        {
            if (chatMsgs[i].id == id)
                return chatMsgs[i];
        }

        return null;
    }
}
