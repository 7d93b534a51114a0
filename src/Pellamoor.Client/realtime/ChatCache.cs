using System.Buffers;
using System.Text.Json;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The chat cache on the disk: the store's chats list, histories and profiles in the user's folder,
/// one file per record. Reads them into the store at sign-in (a damaged file is set aside, the rest
/// loads) and writes only what changed since the last save. Main loop only; the files are read and
/// written on the file store's workers while the main loop waits.
/// </summary>
public sealed class ChatCache
{
    public const string ChatListSuffix = "chatids";
    public const string HistorySuffix = "msg";
    public const string ProfileSuffix = "userinfo";

    private static readonly JsonWriterOptions CacheJsonWriter = new() { Encoder = ServiceJson.Options.Encoder, SkipValidation = true };

    private readonly Func<string?> dataPath;
    private readonly IConsoleLog log;
    private readonly ChatHistories chats;
    private readonly UnreadCount unread;

    // Keys of files that could not be read and are still in place; saves leave them alone.
    private readonly HashSet<string> keptUnread = new(StringComparer.Ordinal);

    // What changed since the last save, so a save writes only that: the histories and profiles by id
    // (every change to a history is reported through HistoryChanged, every new profile through
    // ProfileChanged), the chats list's order as last written (null: to be written), and what each
    // entry showed then (profile, last message and its state, unread). An entry is written in its
    // history's file as well as in the list, so a changed entry changes both; comparing entries also
    // notices a page setting an entry's profile.
    private readonly HashSet<string> changedHistories = new(StringComparer.Ordinal);
    private readonly HashSet<string> changedProfiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ListEntryStamp> savedEntries = new(StringComparer.Ordinal);
    private ChatListModel[]? savedOrder;

    /// <param name="dataPath">The persistent data directory the users' folders live in, or null before start-up.</param>
    /// <param name="log">The console log.</param>
    /// <param name="chats">The store's chats, read into and written from.</param>
    /// <param name="unread">The store's unread total, counted as the histories are read.</param>
    public ChatCache(Func<string?> dataPath, IConsoleLog log, ChatHistories chats, UnreadCount unread)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(chats);
        ArgumentNullException.ThrowIfNull(unread);
        this.dataPath = dataPath;
        this.log = log;
        this.chats = chats;
        this.unread = unread;
    }

    /// <summary>
    /// The user whose cache the store holds (set when it was read), or null before that; a later
    /// sign-in saves the store to this user's folder before reading the cache again.
    /// </summary>
    public string? OwnerId { get; private set; }

    /// <summary>The chat's history is to be written on the next save.</summary>
    public void HistoryChanged(string chatId) => changedHistories.Add(chatId);

    /// <summary>The user's profile is to be written on the next save.</summary>
    public void ProfileChanged(string userId) => changedProfiles.Add(userId);

    /// <summary>
    /// Forgets what the last read and saves knew and reads <paramref name="owner"/>'s cache into the
    /// (emptied) store, recounting the unread messages; null reads nothing. True when a file could not
    /// be read (it was set aside or left in place, and the user is to be told).
    /// </summary>
    public bool Read(string? owner)
    {
        keptUnread.Clear();
        changedHistories.Clear();
        changedProfiles.Clear();
        savedEntries.Clear();
        savedOrder = null; // the first save after a read writes the list: the read relinks and recounts its entries
        OwnerId = owner;
        if (owner is null)
            return false;

        FileStore()?.RemoveStaleTemporaryFiles(owner);
        var damaged = ReadFiles(owner);

        // The histories as read count as saved (the entry a history file also holds is never read
        // back from it); what the journal replays over them is a change.
        StampEntries();
        return damaged;
    }

    private bool ReadFiles(string own)
    {
        var files = FileStore();
        if (files is null)
        {
            log.Error("获取本地缓存消息记录chatids失败！");
            return false;
        }

        var damaged = false;
        var (list, state) = files.LoadOrSetAside(own, own + ChatListSuffix, static utf8 => ReadJson<NativeCacheChatList>(utf8)?.chats ?? new List<ChatListModel>(), IsBadData);
        if (state is FileState.SetAside or FileState.Unreadable)
        {
            // The histories are still there: the list is made again from them, so none of them is
            // later written over with less.
            log.Error("获取本地缓存失败：the chats list could not be read; it is rebuilt from the histories");
            damaged |= Damaged(state, own + ChatListSuffix);
            list = RebuildList(files, own);
        }
        else if (list is null)
        {
            log.Error("获取本地缓存消息记录chatids失败！");
            return false;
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
            chats.AddLoadedEntry(entries[i].Entry);
            damaged |= ApplyLoadedChat(entries[i].Entry, entries[i].ChatId, loaded[i], own);
        }

        return damaged;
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

    // True when one of the chat's files was damaged.
    private bool ApplyLoadedChat(ChatListModel entry, string chatId, LoadedChat loaded, string own)
    {
        var damaged = false;
        if (loaded.HistoryState is FileState.SetAside or FileState.Unreadable)
            damaged |= Damaged(loaded.HistoryState, chatId + HistorySuffix);
        if (loaded.ProfileState is FileState.SetAside or FileState.Unreadable)
            damaged |= Damaged(loaded.ProfileState, chatId + ProfileSuffix);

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
            UnreadCount.Recount(entry, history, own);
            unread.Add(entry.UnReadMsgCount);
            chats.SetLoadedHistory(chatId, history);
        }

        if (loaded.Profile is { } profile)
            chats.SetLoadedProfile(chatId, profile);
        else
            log.Error("获取本地缓存用户信息失败！chatid:" + chatId);
        return damaged;
    }

    // A file that could not be read: the user is told once, and one still in place is never written over.
    private bool Damaged(FileState state, string key)
    {
        if (state == FileState.Unreadable)
            keptUnread.Add(key);
        return true;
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

    /// <summary>
    /// Writes what changed since the last save to <paramref name="owner"/>'s folder; what did not
    /// change is neither written nor read. True when every changed file was written; skipped: a file
    /// that could not be read was left alone.
    /// </summary>
    public bool Save(string owner, out bool skipped)
    {
        skipped = false;
        var list = chats.List;
        var listChanged = NoteChangedEntries();
        if (!listChanged && changedHistories.Count == 0 && changedProfiles.Count == 0)
        {
            log.Info($"chat cache: nothing changed since the last save ({chats.HistoryCount} chats)");
            return true;
        }

        var files = FileStore();
        if (files is null)
            return false;

        // The JSON is written on the save's workers, straight into the buffers the files are written
        // from; the main loop waits for them, so nothing changes the records meanwhile.
        var pending = new List<PendingFile>(1 + changedHistories.Count + changedProfiles.Count);
        if (listChanged)
            pending.Add(new(owner + ChatListSuffix, JsonOf(new NativeCacheChatList { chats = list })));
        foreach (var chatId in changedHistories)
        {
            if (chats.History(chatId) is { } history)
                pending.Add(new(chatId + HistorySuffix, JsonOf(history)));
        }

        foreach (var userId in changedProfiles)
        {
            if (chats.Profile(userId) is { } profile)
                pending.Add(new(userId + ProfileSuffix, JsonOf(profile)));
        }

        // A file that could not be read is still in place: writing over it would lose what it holds.
        if (keptUnread.Count > 0)
            skipped = pending.RemoveAll(p => keptUnread.Contains(p.Key)) > 0;
        var failed = files.SaveAll(owner, pending);
        log.Info($"chat cache: saved {pending.Count - failed} of {pending.Count} changed files ({chats.HistoryCount} chats)" + (failed > 0 ? $", {failed} failed" : ""));
        if (failed > 0)
            return false; // all of it stays changed: the next save writes it again

        // A file left in place stays changed, so it is written once it can be.
        changedHistories.RemoveWhere(id => !keptUnread.Contains(id + HistorySuffix));
        changedProfiles.RemoveWhere(id => !keptUnread.Contains(id + ProfileSuffix));
        StampEntries();
        savedOrder = keptUnread.Contains(owner + ChatListSuffix) ? null : list.ToArray();
        return true;
    }

    // True when the chats list differs from the one last written; the histories of entries that
    // show something else than then are marked changed.
    private bool NoteChangedEntries()
    {
        var list = chats.List;
        var changed = savedOrder is null || savedOrder.Length != list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (!changed && !ReferenceEquals(savedOrder![i], entry))
                changed = true;
            if (entry.chatId is not { } id || (savedEntries.TryGetValue(id, out var stamp) && stamp.Matches(entry)))
                continue;
            changed = true;
            if (chats.History(id) is not null)
                changedHistories.Add(id);
        }

        return changed;
    }

    private void StampEntries()
    {
        savedEntries.Clear();
        foreach (var entry in chats.List)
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

    /// <summary>The file store over the data directory, or null (with a log line) when there is none yet.</summary>
    public ChatFileStore? FileStore()
    {
        if (dataPath() is { Length: > 0 } path)
            return new ChatFileStore(path, log);
        log.Error("chat cache: no data directory");
        return null;
    }
}
