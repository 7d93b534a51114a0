using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The message store: the only way a message is sent (<see cref="SendWsNetMsg"/>) and the only
/// receiver of routed messages and send statuses, which it files and settles through its parts —
/// the chats list and histories with the peers' profiles (<see cref="Chats"/>), the unread counting
/// (<see cref="Unread"/>), the frames waiting for a verdict (<see cref="Outbox"/>), the chat cache on
/// the disk (<see cref="Cache"/>) and the journal (<see cref="StoreJournal"/>) — and the members and
/// events the pages use.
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
    private static MessageDataManager? instance { get => AppScope.Find<MessageDataManager>(); set => AppScope.Put(value); }

    private readonly IChatStoreHost host;
    private readonly IConsoleLog log;

    private readonly object IncomingMessageLock = new();
    private readonly object IncomingSendStatusLock = new();
    private List<ChatMsg> m_MessageList = new();
    private List<SendStatusMsg> m_SendStatusList = new();
    private List<ChatMsg> messageScratch = new();
    private List<SendStatusMsg> statusScratch = new();

    // The store's concerns, each a class of its own; this class files what arrives through them
    // and keeps the members the pages use.
    private readonly ChatHistories chats;
    private readonly UnreadCount unread = new();
    private readonly ChatOutbox outbox;
    private readonly ChatCache cache;
    private readonly StoreJournal journal;
    private readonly SentMessages sent;

    // A frame's received messages are filed first and the chats list is reordered once after them;
    // the cue sounds once and the duplicates are logged once for the frame.
    private bool frameCue;
    private int frameDuplicates;
    private readonly List<ChatMsg> frameApplied = new();

    private bool isNeedGetCacheFromMemory = true;

    /// <param name="host">The signed-in user, the data directory, the link and the prompts.</param>
    /// <param name="log">The console log.</param>
    public MessageDataManager(IChatStoreHost host, IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(log);
        this.host = host;
        this.log = log;
        chats = new ChatHistories(log);
        outbox = new ChatOutbox(log);
        cache = new ChatCache(() => host.CachePath, log, chats, unread);
        journal = new StoreJournal(host, log, chats, unread, outbox, cache);
        sent = new SentMessages(host, log, outbox, journal);
        sent.StatusChanged += msg => OnNewSendStatusAciton?.Invoke(msg);
        sent.RecallUndone += msg => OnNewMsgAciton?.Invoke(msg);
        Pictures = new PendingPictures(() => host.CachePath, () => OwnId, log);
    }

    /// <summary>Own pictures still uploading or failed, per chat; they outlive the dialog page.</summary>
    public PendingPictures Pictures { get; }

    /// <summary>The main loop the store belongs to: sending and the per-frame update refuse any other thread.</summary>
    public MainLoop? Loop { get; set; }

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

    /// <summary>The single instance, created on first use (with no user, cache or link when the app made none).</summary>
    public static MessageDataManager GetInstance() =>
        instance ??= new MessageDataManager(new DetachedChatStoreHost(), NullConsoleLog.Instance);

    /// <summary>Creates the single instance over the given services (the composition root).</summary>
    public static MessageDataManager Create(IChatStoreHost host, IConsoleLog log)
    {
        instance = new MessageDataManager(host, log);
        return instance;
    }

    public static void Reset() => instance = null;

    /// <summary>The chats list, most recent activity first.</summary>
    public List<ChatListModel> AllChatsList => chats.List;

    /// <summary>Sent messages (receipts and recalls too) waiting for their send status, oldest first.</summary>
    public OrderedDictionary<string, ChatMsg> SendingMsg => outbox.Waiting;

    /// <summary>The chats list, the histories and the profiles.</summary>
    public ChatHistories Chats => chats;

    /// <summary>The unread counting.</summary>
    public UnreadCount Unread => unread;

    /// <summary>The frames waiting for their verdict, kept on the disk and resent on every open.</summary>
    public ChatOutbox Outbox => outbox;

    /// <summary>The chat cache on the disk.</summary>
    public ChatCache Cache => cache;

    /// <summary>The journal of the store's changes and the acknowledgements it covers.</summary>
    public StoreJournal StoreJournal => journal;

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
        get => unread.Total;
        set => unread.Total = value;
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
        Loop?.VerifyAccess();
        if (chatMsg.id is { } id)
            outbox.Add(id, chatMsg);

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
        Loop?.VerifyAccess();
        sent.BeginFrame();
        ApplyReceivedMessages();
        ApplySendStatuses();
        journal.Update();
        if (outbox.Dirty)
            SaveOutbox();
        unread.Announce(NewMsgTotalCountChangeAction);
    }

    /// <summary>Removes <see cref="selectChat"/> from the chats list and its unread count from the total; its history and profile stay in memory.</summary>
    public void DelectChat()
    {
        try
        {
            if (selectChat is { } entry && chats.Remove(entry))
            {
                // Its unread messages leave the total with it.
                unread.Total = Math.Max(0, unread.Total - entry.UnReadMsgCount);
                entry.UnReadMsgCount = 0;
                journal.Dropped(entry.chatId);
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
    public NativeCacheSingleChatMsgs? GetChatMsgsById(string id) => chats.History(id);

    /// <summary>The stored profile of a user, or null.</summary>
    public MainPageUserInfo? GetUserInfoById(string id) => chats.Profile(id);

    /// <summary>Stores or replaces a profile under its id.</summary>
    public void AddUserInfo(MainPageUserInfo userInfo)
    {
        if (chats.SetProfile(userInfo))
            cache.ProfileChanged(userInfo.id);
    }

    /// <summary>The position of the chat in the chats list, or -1.</summary>
    public int FindIndexOf(string chatid) => chats.IndexOf(chatid);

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
        if (host.OwnUser is { } user)
            CoinBalance.PayForMessage(user, msg.msgType);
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
        chats.BeginFrame();
        try
        {
            foreach (var msg in messageScratch)
            {
                // One bad message must not cost the rest of the frame's messages.
                try
                {
                    if (AddNewMsgToChatHistorical(msg, msg.from ?? ""))
                        frameApplied.Add(msg);
                    journal.NoteReceived(msg);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log.Error($"chat store: applying message {msg.id} from {msg.from} failed: {e}");
                }
            }
        }
        finally
        {
            chats.EndFrame();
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
                sent.Apply(status);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"chat store: applying send status of {status.data} failed: {e}");
            }
        }

        statusScratch.Clear();
    }

    /// <summary>Applies one message to the chat of <paramref name="chatId"/>; false when it was already there.</summary>
    private bool AddNewMsgToChatHistorical(ChatMsg chatMsg, string chatId)
    {
        if (ChatMsgTypes.IsControl(chatMsg.msgType))
        {
            ApplyControlMessage(chatMsg, chatId);
            return true;
        }

        if (chats.Holds(chatId, chatMsg.id))
        {
            if (chats.FilingFrame)
                frameDuplicates++;
            else
                log.Info($"chat store: message {chatMsg.id} already in chat {chatId}, not added again");
            return false;
        }

        var isSelfSend = chatMsg.from == OwnId;
        HandleChatMsg(chatMsg, isSelfSend, chatId);
        if (!isSelfSend)
        {
            unread.Add(1);
            if (chats.FilingFrame)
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

    /// <summary>Appends the message to its chat (creating the history, and the entry when needed), moves the chat to the front and journals it.</summary>
    private void FileIntoChat(ChatMsg chatMsg, bool isSelfSend, string chatId)
    {
        var entry = chats.File(chatMsg, isSelfSend, chatId);
        journal.Added(chatId, chatMsg, entry.UnReadMsgCount);
    }

    private void ApplyControlMessage(ChatMsg chatMsg, string chatId)
    {
        log.Info("处理chatid：" + chatId);
        if (chats.History(chatId) is not { } history)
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
            sent.RecallSent(recallId, target);
        target.status = ChatMsgStatus.Recalled;
        journal.StatusChanged(chatId, target);
        OnNewRecallMsgAciton?.Invoke(recall, chatId);
    }

    // The trailing run of delivered peer messages becomes read; own messages are skipped.
    private void ApplyOwnReadReceipt(string chatId, NativeCacheSingleChatMsgs history)
    {
        var count = unread.MarkRead(history, OwnId, msg => journal.StatusChanged(chatId, msg));
        log.Info("处理未读消息数：" + count);
        ChatItemNewMsgCountChangeAciton?.Invoke(chatId, count);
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
            journal.StatusChanged(chatId, msg);
        }

        OnNewReadedMsgAciton?.Invoke(receipt, chatId);
    }
}
