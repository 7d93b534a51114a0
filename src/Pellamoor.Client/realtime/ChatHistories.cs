using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The chats list (most recent activity first), every chat's history and the peers' profiles, and
/// how a message is filed into its chat. Messages filed during a frame (<see cref="BeginFrame"/> …
/// <see cref="EndFrame"/>) move their chats to the front in one reorder at the end of the frame;
/// a message filed alone moves its chat at once. Main loop only.
/// </summary>
public sealed class ChatHistories
{
    private readonly IConsoleLog log;

    private List<ChatListModel> list = new();
    private Dictionary<string, NativeCacheSingleChatMsgs> histories = new(StringComparer.Ordinal);
    private Dictionary<string, MainPageUserInfo> profiles = new(StringComparer.Ordinal);

    // A frame's chats: the entries the frame touched, in the order of their last message there, and
    // whether one of them was already a chat (a move worth logging). The list's entries by chat id
    // are looked up through an index built once per frame, when a chat without a history needs its entry.
    private bool filingFrame;
    private bool frameMovedKnown;
    private readonly List<ChatListModel> frameTouched = new();
    private readonly List<ChatListModel> reorderScratch = new();
    private readonly HashSet<ChatListModel> reorderSeen = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, ChatListModel>? frameListIndex;

    public ChatHistories(IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>The chats list, most recent activity first. Pages hold it: it is changed in place, and replaced only by <see cref="Clear"/>.</summary>
    public List<ChatListModel> List => list;

    /// <summary>The number of chats with a history.</summary>
    public int HistoryCount => histories.Count;

    /// <summary>Every history held.</summary>
    public IEnumerable<NativeCacheSingleChatMsgs> Histories => histories.Values;

    /// <summary>True while a frame's messages are being filed.</summary>
    public bool FilingFrame => filingFrame;

    /// <summary>The chat's history, or null.</summary>
    public NativeCacheSingleChatMsgs? History(string chatId) => histories.GetValueOrDefault(chatId);

    /// <summary>The stored profile of a user, or null.</summary>
    public MainPageUserInfo? Profile(string userId) => profiles.GetValueOrDefault(userId);

    /// <summary>Stores or replaces a profile under its id; false when that very profile was already stored.</summary>
    public bool SetProfile(MainPageUserInfo profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profiles.TryGetValue(profile.id, out var stored) && ReferenceEquals(stored, profile))
            return false;
        profiles[profile.id] = profile;
        return true;
    }

    /// <summary>The position of the chat in the chats list, or -1.</summary>
    public int IndexOf(string chatId) => list.FindIndex(c => c.chatId == chatId);

    /// <summary>The chat's history holds a message with this id.</summary>
    public bool Holds(string chatId, string? msgId) => histories.TryGetValue(chatId, out var history) && history.Holds(msgId);

    /// <summary>Takes the entry out of the chats list; its history and profile stay.</summary>
    public bool Remove(ChatListModel entry) => list.Remove(entry);

    /// <summary>Empties the store for another read of the cache: new list, histories and profiles.</summary>
    public void Clear()
    {
        list = new List<ChatListModel>();
        histories = new Dictionary<string, NativeCacheSingleChatMsgs>(StringComparer.Ordinal);
        profiles = new Dictionary<string, MainPageUserInfo>(StringComparer.Ordinal);
    }

    /// <summary>Appends an entry read from the cache to the end of the chats list.</summary>
    public void AddLoadedEntry(ChatListModel entry) => list.Add(entry);

    /// <summary>Puts a history read from the cache under its chat id.</summary>
    public void SetLoadedHistory(string chatId, NativeCacheSingleChatMsgs history) => histories[chatId] = history;

    /// <summary>Puts a profile read from the cache under the chat id.</summary>
    public void SetLoadedProfile(string chatId, MainPageUserInfo profile) => profiles[chatId] = profile;

    /// <summary>
    /// Appends the message to its chat (creating the history, and the entry when needed), counts it
    /// unread when it is the peer's, and moves the chat to the front. The chat's entry.
    /// </summary>
    public ChatListModel File(ChatMsg chatMsg, bool isSelfSend, string chatId)
    {
        if (!histories.TryGetValue(chatId, out var history))
        {
            // An entry loaded from the cache without its history keeps its place in the list and
            // gets this history, instead of a second entry for the same chat.
            var entry = EntryOf(chatId) ?? new ChatListModel
            {
                chatId = chatId,
                userInfo = profiles.GetValueOrDefault(chatId),
            };
            history = new NativeCacheSingleChatMsgs { chatId = chatId, listModel = entry };
            history.Append(chatMsg);
            histories[chatId] = history;
            entry.lastMsg = chatMsg;
            if (!isSelfSend)
                entry.UnReadMsgCount += 1;
            MoveToFront(entry, logMove: false);
            return entry;
        }

        history.Append(chatMsg);
        var model = history.listModel ??= new ChatListModel { chatId = chatId };
        if (!isSelfSend)
            model.UnReadMsgCount += 1;
        model.lastMsg = chatMsg;
        MoveToFront(model, logMove: true);
        return model;
    }

    /// <summary>Messages filed from now on wait for <see cref="EndFrame"/> to move their chats.</summary>
    public void BeginFrame() => filingFrame = true;

    /// <summary>
    /// The frame's one reorder: the chats its messages went to move to the front, the one with the
    /// latest message first; the others keep their order. One pass, done in place.
    /// </summary>
    public void EndFrame()
    {
        filingFrame = false;
        frameListIndex = null;
        if (frameTouched.Count == 0)
            return;
        reorderScratch.Clear();
        reorderSeen.Clear();
        for (var i = frameTouched.Count - 1; i >= 0; i--)
        {
            if (reorderSeen.Add(frameTouched[i]))
                reorderScratch.Add(frameTouched[i]);
        }

        frameTouched.Clear();
        var logMove = frameMovedKnown;
        frameMovedKnown = false;
        if (StartsWith(list, reorderScratch))
        {
            reorderScratch.Clear();
            return;
        }

        foreach (var entry in list)
        {
            if (!reorderSeen.Contains(entry))
                reorderScratch.Add(entry);
        }

        list.Clear();
        list.AddRange(reorderScratch);
        reorderScratch.Clear();
        reorderSeen.Clear();
        if (logMove)
            log.Info("更新聊天队列位置");
    }

    private static bool StartsWith(List<ChatListModel> list, List<ChatListModel> front)
    {
        if (front.Count > list.Count)
            return false;
        for (var i = 0; i < front.Count; i++)
        {
            if (!ReferenceEquals(list[i], front[i]))
                return false;
        }

        return true;
    }

    // The entry of a chat in the chats list, or null; while a frame is filed, through the frame's index.
    private ChatListModel? EntryOf(string chatId)
    {
        if (!filingFrame)
            return IndexOf(chatId) is var index and >= 0 ? list[index] : null;
        if (frameListIndex is null)
        {
            frameListIndex = new Dictionary<string, ChatListModel>(list.Count, StringComparer.Ordinal);
            foreach (var entry in list)
            {
                if (entry.chatId is { } id)
                    frameListIndex.TryAdd(id, entry);
            }
        }

        return frameListIndex.GetValueOrDefault(chatId);
    }

    // At once for a single message; in a frame of messages the move waits for the frame's one reorder.
    private void MoveToFront(ChatListModel entry, bool logMove)
    {
        if (filingFrame)
        {
            if (frameTouched.Count == 0 || !ReferenceEquals(frameTouched[^1], entry))
                frameTouched.Add(entry);
            frameMovedKnown |= logMove;
            return;
        }

        if (list.Count > 0 && ReferenceEquals(list[0], entry))
            return;
        var index = list.IndexOf(entry);
        if (logMove)
            log.Info("更新聊天队列位置");
        if (index > 0)
            list.RemoveAt(index);
        list.Insert(0, entry);
    }
}
