using System.Buffers;
using System.Text.Json;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

// The chat cache: the store's contents in the signed-in user's folder, one file per record.
public sealed partial class MessageDataManager
{
    public const string ChatListSuffix = "chatids";
    public const string HistorySuffix = "msg";
    public const string ProfileSuffix = "userinfo";

    // The user whose cache the store holds (set when it was loaded); a later sign-in saves the store
    // to this user's folder before reading the cache again.
    private string? cacheOwnerId;

    // Keys of files that could not be read and are still in place; saves leave them alone.
    private readonly HashSet<string> keptUnread = new(StringComparer.Ordinal);
    private bool damagedFound;

    // What changed since the last save, so a save writes only that: the histories and profiles by id
    // (every change to a history goes through the journal's hooks, every new profile through
    // AddUserInfo), the chats list's order as last written (null: to be written), and what each
    // entry showed then (profile, last message and its state, unread). An entry is written in its
    // history's file as well as in the list, so a changed entry changes both; comparing entries also
    // notices a page setting an entry's profile.
    private readonly HashSet<string> changedHistories = new(StringComparer.Ordinal);
    private readonly HashSet<string> changedProfiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ListEntryStamp> savedEntries = new(StringComparer.Ordinal);
    private ChatListModel[]? savedOrder;

    private static readonly JsonWriterOptions CacheJsonWriter = new() { Encoder = ServiceJson.Options.Encoder, SkipValidation = true };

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
        if (m_allChatsList.Count == 0 && cacheOwnerId is null)
        {
            log.Info("当前没有连天记录，不用走缓存逻辑");
            journal?.FlushNow(); // the journal keeps the changes (a deleted last chat) instead
            return;
        }

        // The store is written to the folder of the user it was read for, also after that user
        // signed out: what arrived since the last save is theirs. A store that was not read from
        // the cache yet would write a partial list over the saved one.
        if (cacheOwnerId is null)
        {
            if (OwnId is { Length: > 0 })
                log.Warning("chat cache: not read yet for this sign-in, not written");
            return;
        }

        FoldJournal(cacheOwnerId);
    }

    /// <summary>A message of the chat's history was edited in place (not through the store): the history is written on the next save.</summary>
    public void HistoryChanged(string chatId)
    {
        ArgumentNullException.ThrowIfNull(chatId);
        changedHistories.Add(chatId);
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
        if (cacheOwnerId is not null)
        {
            FoldJournal(cacheOwnerId);
            SaveOutbox();

            // Another user's frames wait in that user's outbox, not in this sign-in.
            if (cacheOwnerId != own)
                SendingMsg.Clear();
        }

        // Messages that arrived before the first load of this run were never saved: they are put
        // back after the cache is read instead of being dropped.
        var unsaved = cacheOwnerId is null ? m_allMsgs.Values.ToList() : null;

        CloseJournal();
        m_allChatsList = new List<ChatListModel>();
        m_allMsgs = new Dictionary<string, NativeCacheSingleChatMsgs>(StringComparer.Ordinal);
        m_ChatUserInfos = new Dictionary<string, MainPageUserInfo>(StringComparer.Ordinal);
        keptUnread.Clear();
        changedHistories.Clear();
        changedProfiles.Clear();
        savedEntries.Clear();
        savedOrder = null; // the first save after a read writes the list: the read relinks and recounts its entries
        AllNewMsgCount = 0;
        cacheOwnerId = own is { Length: > 0 } ? own : null;
        if (cacheOwnerId is null)
            return;

        FileStore()?.RemoveStaleTemporaryFiles(cacheOwnerId);
        damagedFound = false;
        ReadCache(cacheOwnerId);

        // The histories as read count as saved (the entry a history file also holds is never read
        // back from it); what the journal replays over them is a change.
        StampEntries();
        OpenJournal(cacheOwnerId);
        if (unsaved is { Count: > 0 })
            RefileUnsaved(unsaved);
        StampEarlyAcks();
        RelinkSendingMessages();
        if (damagedFound)
            host.ShowNotice(DamagedHistoryText);
    }

    private void ReadCache(string own)
    {
        var files = FileStore();
        if (files is null)
        {
            log.Error("获取本地缓存消息记录chatids失败！");
            return;
        }

        var (list, state) = files.LoadOrSetAside(own, own + ChatListSuffix, static utf8 => ReadJson<NativeCacheChatList>(utf8)?.chats ?? new List<ChatListModel>(), IsBadData);
        if (state is FileState.SetAside or FileState.Unreadable)
        {
            // The histories are still there: the list is made again from them, so none of them is
            // later written over with less.
            log.Error("获取本地缓存失败：the chats list could not be read; it is rebuilt from the histories");
            Damaged(state, own + ChatListSuffix);
            list = RebuildList(files, own);
        }
        else if (list is null)
        {
            log.Error("获取本地缓存消息记录chatids失败！");
            return;
        }

        // An entry without an id, or one listed twice, is skipped; the rest is read.
        var entries = new List<(ChatListModel Entry, string ChatId)>(list.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            if (entry?.chatId is not { } chatId)
                log.Error("获取本地缓存失败：a chat of the list has no id");
            else if (!seen.Add(chatId))
                log.Error("获取本地缓存失败：chat " + chatId + " is listed twice");
            else
                entries.Add((entry, chatId));
        }

        // The files are read and parsed on worker threads (the store is not touched there), then
        // applied here in list order.
        var loaded = new LoadedChat[entries.Count];
        Parallel.For(0, entries.Count, ChatFileStore.Workers(), i => loaded[i] = LoadedChat.Read(files, own, entries[i].ChatId));
        for (var i = 0; i < entries.Count; i++)
        {
            m_allChatsList.Add(entries[i].Entry);
            ApplyLoadedChat(entries[i].Entry, entries[i].ChatId, loaded[i], own);
        }
    }

    // The chats list made from the history files present: newest last message first, each entry's
    // unread count recounted from its history.
    private static List<ChatListModel> RebuildList(ChatFileStore files, string own)
    {
        // The count a full walk keeps (every peer message still delivered) is the delivered count.
        var list = new List<ChatListModel>();
        foreach (var key in files.KeysEndingWith(own, HistorySuffix))
        {
            var chatId = key[..^HistorySuffix.Length];
            if (ChatFileStore.IsPlainName(chatId))
                list.Add(new ChatListModel { chatId = chatId });
        }

        var newest = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            var history = files.Load(own, entry.chatId + HistorySuffix, static utf8 => ReadJson<NativeCacheSingleChatMsgs>(utf8));
            newest[entry.chatId!] = history?.chatMsgs?.LastOrDefault()?.createTime ?? 0;
            entry.UnReadMsgCount = history?.chatMsgs?.Count(m => m is not null && m.from != own && m.status == ChatMsgStatus.Delivered) ?? 0;
        }

        return list.OrderByDescending(e => newest[e.chatId!]).ThenBy(e => e.chatId, StringComparer.Ordinal).ToList();
    }

    private void ApplyLoadedChat(ChatListModel entry, string chatId, LoadedChat loaded, string own)
    {
        if (loaded.HistoryState is FileState.SetAside or FileState.Unreadable)
            Damaged(loaded.HistoryState, chatId + HistorySuffix);
        if (loaded.ProfileState is FileState.SetAside or FileState.Unreadable)
            Damaged(loaded.ProfileState, chatId + ProfileSuffix);

        if (loaded.History is not { } history)
        {
            log.Error("获取本地缓存消息记录失败！chatid:" + chatId);
        }
        else
        {
            history.chatId = chatId;
            history.listModel = entry;

            // The entry's last message is the history's own object again, so later changes show in both.
            if (history.FindNewestFirst(entry.lastMsg?.id) is { } last)
                entry.lastMsg = last;
            else
                entry.lastMsg ??= history.chatMsgs.LastOrDefault();
            RecountUnread(entry, history, own);
            if (entry.UnReadMsgCount != 0)
            {
                allNewMsgCount += entry.UnReadMsgCount;
                needUpdateMsgCount = true;
            }

            m_allMsgs[chatId] = history;
        }

        if (loaded.Profile is { } profile)
            m_ChatUserInfos[chatId] = profile;
        else
            log.Error("获取本地缓存用户信息失败！chatid:" + chatId);
    }

    // A file that could not be read: the user is told once, and one still in place is never written over.
    private void Damaged(FileState state, string key)
    {
        damagedFound = true;
        if (state == FileState.Unreadable)
            keptUnread.Add(key);
    }

    private static bool IsBadData(Exception e) =>
        e is JsonException or InvalidDataException or NotSupportedException or InvalidOperationException or ArgumentException;

    /// <summary>One chat's files as read and parsed: its history and profile (null when missing or damaged) and what became of each file.</summary>
    private readonly record struct LoadedChat(NativeCacheSingleChatMsgs? History, FileState HistoryState, MainPageUserInfo? Profile, FileState ProfileState)
    {
        // Any thread: reads only the files and builds new objects (a damaged one is renamed aside).
        public static LoadedChat Read(ChatFileStore files, string own, string chatId)
        {
            var (history, historyState) = files.LoadOrSetAside(own, chatId + HistorySuffix, utf8 =>
            {
                var read = ReadJson<NativeCacheSingleChatMsgs>(utf8)
                    ?? throw new InvalidDataException("history of chat " + chatId + " is null");
                read.chatMsgs ??= new List<ChatMsg>();
                if (read.chatMsgs.Contains(null!))
                    throw new InvalidDataException("history of chat " + chatId + " holds a null message");
                return read;
            }, IsBadData);
            var (profile, profileState) = files.LoadOrSetAside(own, chatId + ProfileSuffix, static utf8 => ReadJson<MainPageUserInfo>(utf8), IsBadData);
            return new LoadedChat(history, historyState, profile, profileState);
        }
    }

    // The trailing run of delivered peer messages is the unread count; a history that is delivered
    // all the way back keeps the count the list file stored.
    private static void RecountUnread(ChatListModel entry, NativeCacheSingleChatMsgs history, string own)
    {
        var count = 0;
        for (var i = history.chatMsgs.Count - 1; i >= 0; i--)
        {
            var msg = history.chatMsgs[i];
            if (msg.from == own)
                continue;
            if (msg.status != ChatMsgStatus.Delivered)
            {
                entry.UnReadMsgCount = count;
                return;
            }

            count++;
        }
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
                if (m_allMsgs.TryGetValue(chatId, out var loaded) && loaded.Holds(msg.id))
                    continue;
                var isSelf = msg.from == own;
                FileIntoChat(msg, isSelf, chatId);
                if (!isSelf && msg.status == ChatMsgStatus.Delivered)
                    AllNewMsgCount += 1;
            }
        }
    }

    // The waiting table must hold the very objects the histories show, so a verdict is seen in both.
    private void RelinkSendingMessages()
    {
        foreach (var (id, msg) in SendingMsg.ToList())
        {
            if (!ChatMsgTypes.IsControl(msg.msgType) && msg.to is { } chatId && m_allMsgs.GetValueOrDefault(chatId)?.FindNewestFirst(id) is { } shown)
                SendingMsg[id] = shown;
        }
    }

    // True when every changed file was written; skipped: a file that could not be read was left alone.
    // What did not change since the last save is neither written nor read.
    private bool SaveCacheFor(string owner, out bool skipped)
    {
        skipped = false;
        var listChanged = NoteChangedEntries();
        if (!listChanged && changedHistories.Count == 0 && changedProfiles.Count == 0)
        {
            log.Info($"chat cache: nothing changed since the last save ({m_allMsgs.Count} chats)");
            return true;
        }

        var files = FileStore();
        if (files is null)
            return false;

        // The JSON is written on the save's workers, straight into the buffers the files are written
        // from; the main loop waits for them, so nothing changes the records meanwhile.
        var pending = new List<PendingFile>(1 + changedHistories.Count + changedProfiles.Count);
        if (listChanged)
            pending.Add(new(owner + ChatListSuffix, JsonOf(new NativeCacheChatList { chats = m_allChatsList })));
        foreach (var chatId in changedHistories)
        {
            if (m_allMsgs.TryGetValue(chatId, out var history))
                pending.Add(new(chatId + HistorySuffix, JsonOf(history)));
        }

        foreach (var userId in changedProfiles)
        {
            if (m_ChatUserInfos.TryGetValue(userId, out var profile))
                pending.Add(new(userId + ProfileSuffix, JsonOf(profile)));
        }

        // A file that could not be read is still in place: writing over it would lose what it holds.
        if (keptUnread.Count > 0)
            skipped = pending.RemoveAll(p => keptUnread.Contains(p.Key)) > 0;
        var failed = files.SaveAll(owner, pending);
        log.Info($"chat cache: saved {pending.Count - failed} of {pending.Count} changed files ({m_allMsgs.Count} chats)" + (failed > 0 ? $", {failed} failed" : ""));
        if (failed > 0)
            return false; // all of it stays changed: the next save writes it again

        // A file left in place stays changed, so it is written once it can be.
        changedHistories.RemoveWhere(id => !keptUnread.Contains(id + HistorySuffix));
        changedProfiles.RemoveWhere(id => !keptUnread.Contains(id + ProfileSuffix));
        StampEntries();
        savedOrder = keptUnread.Contains(owner + ChatListSuffix) ? null : m_allChatsList.ToArray();
        return true;
    }

    // True when the chats list differs from the one last written; the histories of entries that
    // show something else than then are marked changed.
    private bool NoteChangedEntries()
    {
        var changed = savedOrder is null || savedOrder.Length != m_allChatsList.Count;
        for (var i = 0; i < m_allChatsList.Count; i++)
        {
            var entry = m_allChatsList[i];
            if (!changed && !ReferenceEquals(savedOrder![i], entry))
                changed = true;
            if (entry.chatId is not { } id || (savedEntries.TryGetValue(id, out var stamp) && stamp.Matches(entry)))
                continue;
            changed = true;
            if (m_allMsgs.ContainsKey(id))
                changedHistories.Add(id);
        }

        return changed;
    }

    private void StampEntries()
    {
        savedEntries.Clear();
        foreach (var entry in m_allChatsList)
        {
            if (entry.chatId is { } id)
                savedEntries[id] = new ListEntryStamp(entry);
        }
    }

    /// <summary>What an entry of the chats list showed when the list was written.</summary>
    private readonly struct ListEntryStamp(ChatListModel entry)
    {
        private readonly ChatListModel entry = entry;
        private readonly string? chatId = entry.chatId;
        private readonly MainPageUserInfo? userInfo = entry.userInfo;
        private readonly ChatMsg? lastMsg = entry.lastMsg;
        private readonly int lastStatus = entry.lastMsg?.status ?? 0;
        private readonly int unread = entry.UnReadMsgCount;

        public bool Matches(ChatListModel now) =>
            ReferenceEquals(entry, now) && chatId == now.chatId && ReferenceEquals(userInfo, now.userInfo)
            && ReferenceEquals(lastMsg, now.lastMsg) && lastStatus == (now.lastMsg?.status ?? 0) && unread == now.UnReadMsgCount;
    }

    // Written as T, the record's declared type: a profile held as a derived type still gets only the profile's keys.
    private static Action<IBufferWriter<byte>> JsonOf<T>(T value) => buffer =>
    {
        using var json = new Utf8JsonWriter(buffer, CacheJsonWriter);
        JsonSerializer.Serialize(json, value, ServiceJson.Info<T>());
    };

    private static T? ReadJson<T>(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize(utf8, ServiceJson.Info<T>());

    private ChatFileStore? FileStoreFor(out string folder)
    {
        folder = cacheOwnerId ?? OwnId ?? "";
        return folder.Length > 0 ? FileStore() : null;
    }

    private ChatFileStore? FileStore()
    {
        if (host.CachePath is { Length: > 0 } path)
            return new ChatFileStore(path, log);
        log.Error("chat cache: no data directory");
        return null;
    }
}
