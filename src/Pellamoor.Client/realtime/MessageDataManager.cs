using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The message store: the chats list (most recent first), every chat's history, the peers' profiles,
/// the unread counts, and the sent messages waiting for the server's verdict. The only way a message
/// is sent (<see cref="SendWsNetMsg"/>) and the only receiver of routed messages and send statuses.
/// <para>
/// Threads: <see cref="ReceiveWsNetMsg"/> and <see cref="ReceiveSendStatus"/> run on the socket
/// thread and only append to a pending list under that list's own lock. Everything else is main
/// loop only: <see cref="Update"/> swaps both pending lists out once per frame (messages first) and
/// applies them outside the locks.
/// </para>
/// <para>
/// A sent message is a local echo: it enters its chat at once with status sending and the same
/// object is settled in place by its send status. A received message whose id its chat already
/// holds is dropped, because the service offers a message again until it knows the client has it.
/// </para>
/// </summary>
public sealed partial class MessageDataManager : IReceivedMessageSource
{
    private static MessageDataManager? instance;

    private readonly IChatStoreHost host;
    private readonly IConsoleLog log;

    private readonly object IncomingMessageLock = new();
    private readonly object IncomingSendStatusLock = new();
    private List<ChatMsg> m_MessageList = new();
    private List<SendStatusMsg> m_SendStatusList = new();
    private List<ChatMsg> messageScratch = new();
    private List<SendStatusMsg> statusScratch = new();

    private List<ChatListModel> m_allChatsList = new();

    // A frame's received messages are filed first and the chats list is reordered once after them:
    // the entries the frame touched, in the order of their last message there, and whether one of
    // them was already a chat (a move worth logging). The list's entries by chat id are looked up
    // through an index built once per frame, when a chat without a history needs its entry.
    private bool filingFrame;
    private bool frameMovedKnown;
    private bool frameCue;
    private int frameDuplicates;
    private readonly List<ChatListModel> frameTouched = new();
    private readonly List<ChatMsg> frameApplied = new();
    private readonly List<ChatListModel> reorderScratch = new();
    private readonly HashSet<ChatListModel> reorderSeen = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, ChatListModel>? frameListIndex;
    private Dictionary<string, NativeCacheSingleChatMsgs> m_allMsgs = new(StringComparer.Ordinal);
    private Dictionary<string, MainPageUserInfo> m_ChatUserInfos = new(StringComparer.Ordinal);

    private bool isNeedGetCacheFromMemory = true;
    private int allNewMsgCount;
    private bool needUpdateMsgCount;

    /// <param name="host">The signed-in user, the data directory, the link and the prompts.</param>
    /// <param name="log">The console log.</param>
    public MessageDataManager(IChatStoreHost host, IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(log);
        this.host = host;
        this.log = log;
    }

    /// <summary>Raised after each sent message and each applied received one (receipts and recalls too).</summary>
    public event Action<ChatMsg>? OnNewMsgAciton;

    /// <summary>Raised with a sent message after its send status was applied.</summary>
    public event Action<ChatMsg>? OnNewSendStatusAciton;

    /// <summary>Raised with the peer's read receipt and the chat id after it was applied.</summary>
    public event Action<ChatMsg, string>? OnNewReadedMsgAciton;

    /// <summary>Raised with a recall and the chat id after it found its message.</summary>
    public event Action<ChatMsg, string>? OnNewRecallMsgAciton;

    /// <summary>Raised with the chat id and the number of messages an own read receipt marked read.</summary>
    public event Action<string, int>? ChatItemNewMsgCountChangeAciton;

    /// <summary>Raised with the total unread count, once per frame at most, when it changed.</summary>
    public event Action<int>? NewMsgTotalCountChangeAction;

    /// <summary>Raised with a chat's entry after it was removed from the chats list.</summary>
    public event Action<ChatListModel>? OnDeleteChatAction;

    /// <summary>Raised with the operation's name after <see cref="Init"/> and a change of <see cref="IsNeedGetCacheFromMemory"/>; a diagnostic trace.</summary>
    public event Action<string>? Called;

    /// <summary>The single instance, created on first use (over the app's managers when none was created).</summary>
    public static MessageDataManager GetInstance() =>
        instance ??= new MessageDataManager(new AppChatStoreHost(null), NullConsoleLog.Instance);

    /// <summary>Creates the single instance over the given services (the composition root).</summary>
    public static MessageDataManager Create(IChatStoreHost host, IConsoleLog log)
    {
        instance = new MessageDataManager(host, log);
        return instance;
    }

    public static void Reset() => instance = null;

    /// <summary>The chats list, most recent activity first.</summary>
    public List<ChatListModel> AllChatsList => m_allChatsList;

    /// <summary>Sent messages (receipts and recalls too) waiting for their send status, oldest first.</summary>
    public OrderedDictionary<string, ChatMsg> SendingMsg { get; } = new(StringComparer.Ordinal);

    /// <summary>The chat chosen for <see cref="DelectChat"/>.</summary>
    public ChatListModel? selectChat { get; set; }

    /// <summary>The chat cache is still to be loaded for this sign-in; set again on every sign-in.</summary>
    public bool IsNeedGetCacheFromMemory
    {
        get => isNeedGetCacheFromMemory;
        set
        {
            isNeedGetCacheFromMemory = value;
            Called?.Invoke(nameof(IsNeedGetCacheFromMemory) + "=" + value);
        }
    }

    /// <summary>The total unread count; a real change is announced on the next <see cref="Update"/>.</summary>
    public int AllNewMsgCount
    {
        get => allNewMsgCount;
        set
        {
            if (allNewMsgCount == value)
                return;
            allNewMsgCount = value;
            needUpdateMsgCount = true;
        }
    }

    private string? OwnId => host.OwnUser?.id;

    /// <summary>
    /// Runs on every opening of the link (queued to the main loop): loads the chat cache once per
    /// sign-in (with what the last run left unanswered), resends every frame still unanswered, then
    /// asks for the offline messages.
    /// </summary>
    public void Init()
    {
        log.Info("MessageDataManagerInit");
        if (isNeedGetCacheFromMemory)
        {
            GetChatMsgsFromMemory();
            ReadOutbox();
        }

        ResendOutbox();

        if (OwnId is { Length: > 0 } own)
            GetOffLineMsg(own);
        Called?.Invoke(nameof(Init));
    }

    /// <summary>Asks the chat server for the messages that arrived while the user was offline.</summary>
    public void GetOffLineMsg(string userid) =>
        host.SendFrame(ServiceJson.Serialize(new OfflineMsgReqs { userId = userid }));

    /// <summary>Sends one fully built message and records it: waiting for its verdict, and in its chat.</summary>
    public void SendWsNetMsg(ChatMsg chatMsg)
    {
        ArgumentNullException.ThrowIfNull(chatMsg);
        if (chatMsg.id is { } id)
        {
            SendingMsg[id] = chatMsg;
            outboxDirty = true;
        }

        var json = ServiceJson.Serialize(chatMsg);
        log.Info("发送消息send :" + ChatLogText.Message(chatMsg, json.Length));
        host.SendFrame(json);
        AddNewMsgToChatHistorical(chatMsg, chatMsg.to ?? "");
        OnNewMsgAciton?.Invoke(chatMsg);
    }

    /// <summary>Queues a routed message for the next frame. Any thread (the socket thread).</summary>
    public void ReceiveWsNetMsg(ChatMsg chatMsg)
    {
        ArgumentNullException.ThrowIfNull(chatMsg);
        chatMsg.status = ChatMsgStatus.Delivered;
        lock (IncomingMessageLock)
            m_MessageList.Add(chatMsg);
        MessageReceived?.Invoke(chatMsg);
    }

    /// <summary>Raised on the socket thread for every routed message, before the store applies it (the background notifications).</summary>
    public event Action<ChatMsg>? MessageReceived;

    /// <summary>Queues a routed send status for the next frame; null is ignored. Any thread (the socket thread).</summary>
    public void ReceiveSendStatus(SendStatusMsg? statusMsg)
    {
        if (statusMsg is null)
            return;
        lock (IncomingSendStatusLock)
            m_SendStatusList.Add(statusMsg);
    }

    /// <summary>
    /// Once per frame: applies the received messages, then the send statuses, then announces a
    /// changed total. Without a listener the change stays pending until one is added.
    /// </summary>
    public void Update()
    {
        SendDueRetries();
        ApplyReceivedMessages();
        ApplySendStatuses();
        UpdateJournal();
        if (outboxDirty)
            SaveOutbox();
        if (!needUpdateMsgCount || NewMsgTotalCountChangeAction is null)
            return;
        needUpdateMsgCount = false;
        NewMsgTotalCountChangeAction(allNewMsgCount);
    }

    /// <summary>Removes <see cref="selectChat"/> from the chats list and its unread count from the total; its history and profile stay in memory.</summary>
    public void DelectChat()
    {
        try
        {
            if (selectChat is { } entry && m_allChatsList.Remove(entry))
            {
                // Its unread messages leave the total with it.
                AllNewMsgCount = Math.Max(0, allNewMsgCount - entry.UnReadMsgCount);
                entry.UnReadMsgCount = 0;
                JournalDrop(entry.chatId);
                OnDeleteChatAction?.Invoke(entry);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error("删除出错！" + e.Message);
        }
        finally
        {
            selectChat = null;
        }
    }

    /// <summary>The chat's history, or null.</summary>
    public NativeCacheSingleChatMsgs? GetChatMsgsById(string id) => m_allMsgs.GetValueOrDefault(id);

    /// <summary>The stored profile of a user, or null.</summary>
    public MainPageUserInfo? GetUserInfoById(string id) => m_ChatUserInfos.GetValueOrDefault(id);

    /// <summary>Stores or replaces a profile under its id.</summary>
    public void AddUserInfo(MainPageUserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        if (m_ChatUserInfos.TryGetValue(userInfo.id, out var stored) && ReferenceEquals(stored, userInfo))
            return;
        m_ChatUserInfos[userInfo.id] = userInfo;
        changedProfiles.Add(userInfo.id);
    }

    /// <summary>The position of the chat in the chats list, or -1.</summary>
    public int FindIndexOf(string chatid) => m_allChatsList.FindIndex(c => c.chatId == chatid);

    /// <summary>An own gift was delivered.</summary>
    public void SendGiftCoinUpdate(double amount)
    {
        if (host.OwnUser is { } user)
            CoinBalance.Charge(user, amount);
    }

    /// <summary>An own metered message was delivered: a man uses a free message, else pays the message price.</summary>
    public void ManCoinUpdate(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (host.OwnUser is not { } user || !MessagePrice.IsMetered(user.sex, msg.msgType))
            return;
        if (user.free > 0)
            CoinBalance.UseFreeMessage(user);
        else
            CoinBalance.Charge(user, MessagePrice.PaidMessage);
    }

    /// <summary>A received message carried coins.</summary>
    public void ReceiveMsgCoinUpdate(double amount)
    {
        if (host.OwnUser is { } user)
            CoinBalance.Credit(user, amount);
    }

    private void ApplyReceivedMessages()
    {
        lock (IncomingMessageLock)
        {
            if (m_MessageList.Count == 0)
                return;
            (m_MessageList, messageScratch) = (messageScratch, m_MessageList);
        }

        // Every message is filed before any listener hears of one, so each listener sees the frame's
        // chats list in its final order; the cue sounds once for the frame.
        filingFrame = true;
        try
        {
            foreach (var msg in messageScratch)
            {
                // One bad message must not cost the rest of the frame's messages.
                try
                {
                    if (AddNewMsgToChatHistorical(msg, msg.from ?? ""))
                        frameApplied.Add(msg);
                    NoteReceived(msg);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.Error($"chat store: applying message {msg.id} from {msg.from} failed: {e}");
                }
            }
        }
        finally
        {
            filingFrame = false;
            frameListIndex = null;
            ReorderAfterFrame();
        }

        if (frameDuplicates > 0)
            log.Info($"chat store: {frameDuplicates} messages already held, not added again");
        frameDuplicates = 0;
        if (frameCue)
            host.PlayNewMessageCue();
        frameCue = false;

        foreach (var msg in frameApplied)
        {
            try
            {
                OnNewMsgAciton?.Invoke(msg);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"chat store: a listener of message {msg.id} from {msg.from} failed: {e}");
            }
        }

        frameApplied.Clear();
        messageScratch.Clear();
    }

    // The chats the frame's messages went to move to the front, the one with the latest message
    // first; the others keep their order. One pass over the list, done in place (pages hold it).
    private void ReorderAfterFrame()
    {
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
        if (StartsWith(m_allChatsList, reorderScratch))
        {
            reorderScratch.Clear();
            return;
        }

        foreach (var entry in m_allChatsList)
        {
            if (!reorderSeen.Contains(entry))
                reorderScratch.Add(entry);
        }

        m_allChatsList.Clear();
        m_allChatsList.AddRange(reorderScratch);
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
    private ChatListModel? ListEntryOf(string chatId)
    {
        if (!filingFrame)
            return FindIndexOf(chatId) is var index and >= 0 ? m_allChatsList[index] : null;
        if (frameListIndex is null)
        {
            frameListIndex = new Dictionary<string, ChatListModel>(m_allChatsList.Count, StringComparer.Ordinal);
            foreach (var entry in m_allChatsList)
            {
                if (entry.chatId is { } id)
                    frameListIndex.TryAdd(id, entry);
            }
        }

        return frameListIndex.GetValueOrDefault(chatId);
    }

    private void ApplySendStatuses()
    {
        lock (IncomingSendStatusLock)
        {
            if (m_SendStatusList.Count == 0)
                return;
            (m_SendStatusList, statusScratch) = (statusScratch, m_SendStatusList);
        }

        foreach (var status in statusScratch)
        {
            try
            {
                ApplySendStatus(status);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"chat store: applying send status of {status.data} failed: {e}");
            }
        }

        statusScratch.Clear();
    }

    private void PayForDelivered(ChatMsg msg)
    {
        if (msg.msgType == (int)ChatMsgType.gift)
            SendGiftCoinUpdate(msg.extras?.amount ?? 0);
        else
            ManCoinUpdate(msg);
    }

    /// <summary>Applies one message to the chat of <paramref name="chatId"/>; false when it was already there.</summary>
    private bool AddNewMsgToChatHistorical(ChatMsg chatMsg, string chatId)
    {
        if (ChatMsgTypes.IsControl(chatMsg.msgType))
        {
            ApplyControlMessage(chatMsg, chatId);
            return true;
        }

        if (m_allMsgs.TryGetValue(chatId, out var known) && known.Holds(chatMsg.id))
        {
            if (filingFrame)
                frameDuplicates++;
            else
                log.Info($"chat store: message {chatMsg.id} already in chat {chatId}, not added again");
            return false;
        }

        var isSelfSend = chatMsg.from == OwnId;
        HandleChatMsg(chatMsg, isSelfSend, chatId);
        if (!isSelfSend)
        {
            allNewMsgCount += 1;
            needUpdateMsgCount = true;
            if (filingFrame)
                frameCue = true;
            else
                host.PlayNewMessageCue();
        }

        return true;
    }

    private void HandleChatMsg(ChatMsg chatMsg, bool isSelfSend, string chatId)
    {
        if (!isSelfSend && chatMsg.extras is { amount: > 0 } extras)
            ReceiveMsgCoinUpdate(extras.amount);
        FileIntoChat(chatMsg, isSelfSend, chatId);
    }

    /// <summary>Appends the message to its chat (creating the history, and the entry when needed) and moves the chat to the front.</summary>
    private void FileIntoChat(ChatMsg chatMsg, bool isSelfSend, string chatId)
    {
        if (!m_allMsgs.TryGetValue(chatId, out var history))
        {
            // An entry loaded from the cache without its history keeps its place in the list and
            // gets this history, instead of a second entry for the same chat.
            var entry = ListEntryOf(chatId) ?? new ChatListModel
            {
                chatId = chatId,
                userInfo = m_ChatUserInfos.GetValueOrDefault(chatId),
            };
            history = new NativeCacheSingleChatMsgs { chatId = chatId, listModel = entry };
            history.Append(chatMsg);
            m_allMsgs[chatId] = history;
            entry.lastMsg = chatMsg;
            if (!isSelfSend)
                entry.UnReadMsgCount += 1;
            JournalAdd(chatId, chatMsg, entry.UnReadMsgCount);
            MoveToFront(entry, logMove: false);
            return;
        }

        history.Append(chatMsg);
        var model = history.listModel ??= new ChatListModel { chatId = chatId };
        if (!isSelfSend)
            model.UnReadMsgCount += 1;
        model.lastMsg = chatMsg;
        JournalAdd(chatId, chatMsg, model.UnReadMsgCount);
        MoveToFront(model, logMove: true);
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

        if (m_allChatsList.Count > 0 && ReferenceEquals(m_allChatsList[0], entry))
            return;
        var index = m_allChatsList.IndexOf(entry);
        if (logMove)
            log.Info("更新聊天队列位置");
        if (index > 0)
            m_allChatsList.RemoveAt(index);
        m_allChatsList.Insert(0, entry);
    }

    private void ApplyControlMessage(ChatMsg chatMsg, string chatId)
    {
        log.Info("处理chatid：" + chatId);
        if (!m_allMsgs.TryGetValue(chatId, out var history))
            return;
        if (chatMsg.msgType == (int)ChatMsgType.recall)
            ApplyRecall(chatMsg, chatId, history);
        else if (chatMsg.msgType == (int)ChatMsgType.readstatus && chatMsg.from == OwnId)
            ApplyOwnReadReceipt(chatId, history);
        else if (chatMsg.msgType == (int)ChatMsgType.readstatus)
            ApplyPeerReadReceipt(chatMsg, chatId, history);
    }

    private void ApplyRecall(ChatMsg recall, string chatId, NativeCacheSingleChatMsgs history)
    {
        if (history.FindNewestFirst(recall.extras?.id) is not { } target)
            return;
        // Only its sender may recall a message: a peer's recall of one of the user's own messages
        // (or of a third party's) is ignored.
        if (target.from != recall.from)
        {
            log.Warning($"chat store: recall of {target.id} by {recall.from} ignored: sent by {target.from}");
            return;
        }

        // An own recall is shown at once; should the service refuse it, the message comes back.
        if (recall.from == OwnId && recall.id is { } recallId && target.status != ChatMsgStatus.Recalled)
            recallsSent[recallId] = (target, target.status);
        target.status = ChatMsgStatus.Recalled;
        JournalStatus(chatId, target);
        OnNewRecallMsgAciton?.Invoke(recall, chatId);
    }

    // The trailing run of delivered peer messages becomes read; own messages are skipped.
    private void ApplyOwnReadReceipt(string chatId, NativeCacheSingleChatMsgs history)
    {
        var own = OwnId;
        var count = 0;
        for (var i = history.chatMsgs.Count - 1; i >= 0; i--)
        {
            var msg = history.chatMsgs[i];
            if (msg.from == own)
                continue;
            if (msg.status != ChatMsgStatus.Delivered)
                break;
            msg.status = ChatMsgStatus.Read;
            count++;
            if (history.listModel is { } entry)
                entry.UnReadMsgCount -= 1;
            JournalStatus(chatId, msg);
        }

        log.Info("处理未读消息数：" + count);
        ChatItemNewMsgCountChangeAciton?.Invoke(chatId, count);
        if (count == 0)
            return;
        allNewMsgCount -= count;
        needUpdateMsgCount = true;
    }

    // The trailing run of delivered own messages becomes read; the peer's messages are skipped.
    private void ApplyPeerReadReceipt(ChatMsg receipt, string chatId, NativeCacheSingleChatMsgs history)
    {
        var own = OwnId;
        for (var i = history.chatMsgs.Count - 1; i >= 0; i--)
        {
            var msg = history.chatMsgs[i];
            if (msg.from != own)
                continue;
            if (msg.status != ChatMsgStatus.Delivered)
                break;
            msg.status = ChatMsgStatus.Read;
            JournalStatus(chatId, msg);
        }

        OnNewReadedMsgAciton?.Invoke(receipt, chatId);
    }
}
