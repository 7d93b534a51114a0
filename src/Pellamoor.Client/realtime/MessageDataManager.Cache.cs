using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

// Loading and saving the chats: the chat cache (ChatCache) read once per sign-in with the journal
// replayed over it, and written, with the outbox, when the app goes away.
public sealed partial class MessageDataManager
{
    public const string ChatListSuffix = ChatCache.ChatListSuffix;
    public const string HistorySuffix = ChatCache.HistorySuffix;
    public const string ProfileSuffix = ChatCache.ProfileSuffix;

    /// <summary>The app goes to the background (true) or comes back: going away writes the chat cache and the outbox.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused)
            return;
        CacheChatMsgsToMemory();
        SaveOutbox();
    }

    /// <summary>The app quits: writes the chat cache and the outbox.</summary>
    public void OnApplicationQuit()
    {
        CacheChatMsgsToMemory();
        SaveOutbox();
    }

    /// <summary>Writes the chats list (an empty one too), every history and every stored profile to the cache; nothing before the cache was read.</summary>
    public void CacheChatMsgsToMemory()
    {
        // An empty list is written too once the cache was read: the chats deleted since must not come back.
        if (chats.List.Count == 0 && cache.OwnerId is null)
        {
            log.Info("当前没有连天记录，不用走缓存逻辑");
            journal.FlushNow(); // the journal keeps the changes (a deleted last chat) instead
            return;
        }

        // The store is written to the folder of the user it was read for, also after that user
        // signed out: what arrived since the last save is theirs. A store that was not read from
        // the cache yet would write a partial list over the saved one.
        if (cache.OwnerId is not { } owner)
        {
            if (OwnId is { Length: > 0 })
                log.Warning("chat cache: not read yet for this sign-in, not written");
            return;
        }

        journal.Fold(owner);
    }

    /// <summary>A message of the chat's history was edited in place (not through the store): the history is written on the next save.</summary>
    public void HistoryChanged(string chatId)
    {
        ArgumentNullException.ThrowIfNull(chatId);
        cache.HistoryChanged(chatId);
    }

    /// <summary>Writes one string under <paramref name="id_key"/> in the cache owner's folder; true on success.</summary>
    public bool SaveDataToMemory(string msgdata_json, string id_key) =>
        FileStoreFor(out var folder) is { } files && files.SaveDataToMemory(folder, msgdata_json, id_key);

    /// <summary>One string of the cache owner's folder, or null when missing or unreadable.</summary>
    public string? GetDataFromMemory(string id_key) =>
        FileStoreFor(out var folder) is { } files ? files.GetDataFromMemory(folder, id_key) : null;

    /// <summary>
    /// Replaces the store's chats, histories and profiles with the signed-in user's cache and
    /// recounts the unread messages. Runs once per sign-in, from <see cref="Init"/>. What the store
    /// held for an earlier sign-in is saved to that user's folder first.
    /// </summary>
    public void GetChatMsgsFromMemory()
    {
        if (!isNeedGetCacheFromMemory)
            return;
        IsNeedGetCacheFromMemory = false;
        var own = OwnId;
        if (cache.OwnerId is { } previous)
        {
            journal.Fold(previous);
            SaveOutbox();

            // Another user's frames wait in that user's outbox, not in this sign-in.
            if (previous != own)
                SendingMsg.Clear();
        }

        // Messages that arrived before the first load of this run were never saved: they are put
        // back after the cache is read instead of being dropped.
        var unsaved = cache.OwnerId is null ? chats.Histories.ToList() : null;

        // On the first load of the run the acknowledgements due are those of the unsaved messages,
        // which are filed again below and acknowledged once journaled; after another user they go.
        if (unsaved is null)
            journal.Close();
        chats.Clear();
        AllNewMsgCount = 0;
        var owner = own is { Length: > 0 } ? own : null;
        var damaged = cache.Read(owner);
        if (owner is null)
            return;

        journal.OpenFor(owner);
        if (unsaved is { Count: > 0 })
            RefileUnsaved(unsaved);
        journal.StampEarlyAcks();
        outbox.Relink(chats);
        if (damaged)
            host.ShowNotice(DamagedHistoryText);
    }

    private void RefileUnsaved(List<NativeCacheSingleChatMsgs> unsaved)
    {
        var own = OwnId;
        foreach (var history in unsaved)
        {
            if (history.chatId is not { } chatId)
                continue;
            foreach (var msg in history.chatMsgs)
            {
                if (chats.Holds(chatId, msg.id))
                    continue;
                var isSelf = msg.from == own;
                FileIntoChat(msg, isSelf, chatId);
                if (!isSelf && msg.status == ChatMsgStatus.Delivered)
                    AllNewMsgCount += 1;
            }
        }
    }

    private ChatFileStore? FileStoreFor(out string folder)
    {
        folder = cache.OwnerId ?? OwnId ?? "";
        return folder.Length > 0 ? cache.FileStore() : null;
    }
}
