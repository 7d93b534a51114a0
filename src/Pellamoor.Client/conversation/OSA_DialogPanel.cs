using System.Globalization;
using Pellamoor.Composition;
using Pellamoor.Discovery;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// The dialog page with one peer: the chat's history from the store, built into bubbles on a worker
/// and shown with the newest at the bottom; every new message of this conversation appended as it is
/// sent or received and the peer's acknowledged at once; the intimacy line (the coins attached to the
/// conversation's messages). A message that arrives while the history is being built is kept and
/// appended after it. Opening a chat with more unread messages than fit shows a "N条新消息" chip that
/// jumps to the first of them. Main loop only (the history walk runs on a worker and touches no field
/// of the page).
/// </summary>
public sealed class OSA_DialogPanel : Home_PanelBase, IDialogPage
{
    /// <summary>How far below the list's top a message opened from a search hit is shown.</summary>
    public const float FocusOffset = 120f;

    public DialogScrollView dialogAdapter = null!;
    public NativeCacheSingleChatMsgs? m_CacheChatMsgs;
    public ImageLoadBehaviour head = null!;
    public Node systemHead = null!;
    public Text nickText = null!;
    public Text accompanyValueText = null!;
    public Button backBtn = null!;
    public Button expendBtn = null!;
    public Button HeadBtn = null!;
    public DialogTextInputPanel inputPanel = null!;
    public Button newMsgChip = null!;
    public Text newMsgChipText = null!;
    public int UnReadMsgIndex = -1;
    public List<ChatMessageModel> tempChatMsgs = new();

    internal IConsoleLog? Console;
    internal MainLoop? Loop;

    /// <summary>Starts the history walk off the main loop.</summary>
    internal Func<Func<HistoryBubbles>, Task<HistoryBubbles>> RunOnWorker = work => Task.Run(work);

    private readonly List<ChatMessageModel> arrivedWhileBuilding = new();
    private MainPageUserInfo otherUserInfo = new();
    private double accompanyValue;
    private int buildSerial;
    private bool building;
    private int firstUnreadItem = -1;

    // The message the opening shows instead of the newest (a search hit), until the history is shown.
    private string? focusMsgId;

    public MainPageUserInfo OtherUserInfo => otherUserInfo;

    /// <summary>The intimacy value: the coins attached to the conversation's messages.</summary>
    public double AccompanyValue => accompanyValue;

    /// <summary>The history is being built into bubbles now.</summary>
    public bool IsBuildingHistory => building;

    private static string? OwnId => LoginManager.Current?.LoginInfo?.user?.id;

    /// <summary>The template of "panels/DialogPanelOSA".</summary>
    public static OSA_DialogPanel Create(AppServices services) => DialogTemplate.Build(DialogContext.FromApp(services));

    public void InitDialog(MainPageUserInfo otherUser)
    {
        ArgumentNullException.ThrowIfNull(otherUser);
        Console?.Info("InitDialog");
        otherUserInfo = otherUser;
        focusMsgId = null;
        nickText.Value = otherUser.nick ?? "";
        var system = otherUser.id == ChatMessageModel.SystemChatId;
        systemHead.SetActive(system);
        if (system)
            ChatMessageViewsHolder.ShowSystemHead(systemHead);
        head.Node.SetActive(!system);
        if (!system && !string.IsNullOrEmpty(otherUser.avatar))
            head.Load(otherUser.avatar);
        SetAccompanyText(0);
        newMsgChip.Node.SetActive(false);
        inputPanel.OpenChat(otherUser.id);
        var serial = ++buildSerial;
        building = true;
        arrivedWhileBuilding.Clear();
        accompanyValue = 0;
        if (Loop is { } loop)
            _ = ShowAtEndOfFrame(loop, serial);
        else
            ShowHistory(serial);
    }

    /// <summary>Opens the dialog as <see cref="InitDialog"/> does, then shows <paramref name="msgId"/> near the top instead of the newest message.</summary>
    public void InitDialogAt(MainPageUserInfo otherUser, string msgId)
    {
        InitDialog(otherUser);
        focusMsgId = msgId;
    }

    public void OnBackBtn() => PanelManager.instence?.Back();

    public void OnExpendBtn() => Toast.Instance?.ShowExpendOperationPanel(otherUserInfo.id);

    public void OnHeadBtn()
    {
        if (PanelManager.instence?.OpenPanel<UserInfoPanel>(PanelName.UserInfoPage) is { } profile)
            profile.initUserInfo(otherUserInfo, "");
    }

    /// <summary>Sends the read receipt for <paramref name="msg"/> to its sender.</summary>
    public void SendMsgReadedStatus(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (OwnId is { } own)
            MessageDataManager.GetInstance().SendWsNetMsg(ChatMsgBuilder.ReadStatus(own, msg));
    }

    /// <summary>Builds the bubbles of <see cref="m_CacheChatMsgs"/> on a worker and shows them.</summary>
    public void SetHistoricalMsgItem() => BuildHistory(buildSerial);

    /// <summary>Jumps to the first unread message of the opening and hides the chip.</summary>
    public void OnNewMsgChip()
    {
        newMsgChip.Node.SetActive(false);
        if (firstUnreadItem >= 0 && firstUnreadItem < dialogAdapter.Items.Count)
            dialogAdapter.ScrollTo(firstUnreadItem, 40f);
    }

    /// <summary>
    /// Shown again (the page above it was closed): the messages of the time it was hidden were not
    /// taken in, so the history is shown afresh, unless <see cref="InitDialog"/> follows in this frame.
    /// </summary>
    public override void OpenPanel()
    {
        var wasHidden = !Node.ActiveSelf;
        base.OpenPanel();
        if (wasHidden && otherUserInfo.id is { Length: > 0 } && Loop is { } loop)
            _ = ReopenAtEndOfFrame(loop, buildSerial);
    }

    public override void HidePanel()
    {
        inputPanel.KeepDraft();
        base.HidePanel();
    }

    protected override void Awake()
    {
        base.Awake();
        MessageDataManager.GetInstance().OnNewMsgAciton += OnNewMsg;
        backBtn.OnClick.AddListener(OnBackBtn);
        expendBtn.OnClick.AddListener(OnExpendBtn);
        HeadBtn.OnClick.AddListener(OnHeadBtn);
        newMsgChip.OnClick.AddListener(OnNewMsgChip);
        dialogAdapter.Context.Delete = DeleteMessage;
        dialogAdapter.Context.Pictures.Changed += m => RedrawBubble(m);
        dialogAdapter.Context.Pictures.Pending.Changed += OnPendingPictureChanged;
        dialogAdapter.Context.Pictures.Pending.Progressed += OnPictureProgress;
        if (Loop is not null)
        {
            Loop.OnApplicationPause += OnPause;
            Loop.OnQuit += inputPanel.KeepDraft;
        }
    }

    protected override void OnDestroy()
    {
        MessageDataManager.GetInstance().OnNewMsgAciton -= OnNewMsg;
        dialogAdapter.Context.Pictures.Pending.Changed -= OnPendingPictureChanged;
        dialogAdapter.Context.Pictures.Pending.Progressed -= OnPictureProgress;
        if (Loop is not null)
        {
            Loop.OnApplicationPause -= OnPause;
            Loop.OnQuit -= inputPanel.KeepDraft;
        }
    }

    private void OnPause(bool paused)
    {
        if (paused)
            inputPanel.KeepDraft();
    }

    private async Task ShowAtEndOfFrame(MainLoop loop, int serial)
    {
        await loop.EndOfFrame();
        ShowHistory(serial);
    }

    private async Task ReopenAtEndOfFrame(MainLoop loop, int serial)
    {
        await loop.EndOfFrame();
        if (serial == buildSerial && Node.ActiveInHierarchy)
            InitDialog(otherUserInfo);
    }

    private void ShowHistory(int serial)
    {
        if (serial != buildSerial)
            return;
        dialogAdapter.Items.RemoveAll();
        m_CacheChatMsgs = MessageDataManager.GetInstance().GetChatMsgsById(otherUserInfo.id);
        if (m_CacheChatMsgs is null)
        {
            FinishBuilding(serial, new HistoryBubbles([], -1, 0, -1, 0));
            return;
        }

        BuildHistory(serial);
    }

    private void BuildHistory(int serial)
    {
        tempChatMsgs.Clear();
        UnReadMsgIndex = -1;
        building = true;
        var history = m_CacheChatMsgs?.chatMsgs.ToArray() ?? [];
        var own = OwnId ?? "";
        var peer = otherUserInfo.id;
        var peerAvatar = otherUserInfo.avatar;
        var ownAvatar = LoginManager.Current?.LoginInfo?.user?.avatar;

        // The worker gets a copy of the history and gives back its result; nothing else is shared.
        var walk = RunOnWorker(() => HistoryBubbles.Build(history, own, peer, peerAvatar, ownAvatar));
        var loop = Loop ?? RootLoop ?? throw new InvalidOperationException("the dialog page is in no running interface");
        loop.Observe(FinishBuilding(loop, walk, serial, history), "dialog history");
    }

    private async Task FinishBuilding(MainLoop loop, Task<HistoryBubbles> walk, int serial, ChatMsg[] history) =>
        FinishBuilding(serial, await loop.After(walk), history);

    private void FinishBuilding(int serial, HistoryBubbles built, ChatMsg[]? history = null)
    {
        if (serial != buildSerial)
            return;
        building = false;
        tempChatMsgs = built.Models;
        UnReadMsgIndex = built.NewestUnreadIndex;
        accompanyValue += built.Amount;
        var models = new List<ChatMessageModel>(built.Models.Count + arrivedWhileBuilding.Count);
        models.AddRange(built.Models);

        // A message that arrived before the history was copied is in both; it is shown once.
        var copied = history is null || arrivedWhileBuilding.Count == 0 ? null : new HashSet<ChatMsg>(history, ReferenceEqualityComparer.Instance);
        models.AddRange(arrivedWhileBuilding.Where(m => copied is null || m.Ws_msg is null || !copied.Contains(m.Ws_msg)));
        arrivedWhileBuilding.Clear();
        AddPendingPictures(models);
        if (models.Count > 0)
        {
            dialogAdapter.Items.ResetItems(models, freezeEndEdge: true);
            var focus = focusMsgId is null ? -1 : models.FindIndex(m => m.Ws_msg?.id == focusMsgId);
            if (focus >= 0)
                dialogAdapter.ScrollTo(focus, FocusOffset);
            else
                dialogAdapter.ScrollToEnd();
        }

        focusMsgId = null;

        Console?.Info("历史未读索引" + UnReadMsgIndex);
        if (history is not null && UnReadMsgIndex >= 0 && UnReadMsgIndex < history.Length)
            SendMsgReadedStatus(history[UnReadMsgIndex]);
        SetAccompanyText(accompanyValue);
        ShowUnreadChip(built.FirstUnreadItem, built.UnreadCount);
    }

    // The chip shows when the oldest unread message lies above the viewport's top after the jump to the end.
    private void ShowUnreadChip(int firstUnread, int unreadCount)
    {
        firstUnreadItem = firstUnread;
        var hidden = firstUnread >= 0 && dialogAdapter.GetItemStart(firstUnread) < dialogAdapter.ScrollOffset - 1f;
        newMsgChip.Node.SetActive(hidden);
        if (hidden)
            newMsgChipText.Value = unreadCount.ToString(CultureInfo.InvariantCulture) + "条新消息";
    }

    /// <summary>Shows an own picture still uploading at the end of the dialog; it is sent once its file is stored.</summary>
    public void ShowPendingPicture(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!Node.ActiveInHierarchy || msg.to != otherUserInfo.id)
            return;
        var model = ChatMessageModel.From(msg, OwnId ?? "", otherUserInfo.id, otherUserInfo.avatar, LoginManager.Current?.LoginInfo?.user?.avatar);
        if (building)
            arrivedWhileBuilding.Add(model);
        else
            AppendAtEnd(model, follow: true);
    }

    // The own pictures of this chat not yet sent follow the history, each once, as they were when the page closed.
    private void AddPendingPictures(List<ChatMessageModel> models)
    {
        var pending = dialogAdapter.Context.Pictures.Pending.Of(otherUserInfo.id);
        if (pending.Count == 0)
            return;
        var shown = new HashSet<ChatMsg>(models.Select(m => m.Ws_msg).OfType<ChatMsg>(), ReferenceEqualityComparer.Instance);
        var own = OwnId ?? "";
        var ownAvatar = LoginManager.Current?.LoginInfo?.user?.avatar;
        foreach (var picture in pending)
        {
            if (shown.Add(picture.Msg))
                models.Add(ChatMessageModel.From(picture.Msg, own, otherUserInfo.id, otherUserInfo.avatar, ownAvatar));
        }
    }

    // A picture's upload moved on, failed, or was sent: its bubble shows it when the page is open.
    private void OnPendingPictureChanged(ChatMsg msg)
    {
        if (Node.ActiveInHierarchy && msg.to == otherUserInfo.id)
            RedrawBubble(msg);
    }

    // Only the ring of the bubble in view moves: nothing is measured again while a picture uploads.
    private void OnPictureProgress(ChatMsg msg, float fraction)
    {
        if (!Node.ActiveInHierarchy)
            return;
        foreach (var holder in dialogAdapter.VisibleItems)
        {
            if (holder.ItemIndex >= 0 && holder.ItemIndex < dialogAdapter.Items.Count && ReferenceEquals(dialogAdapter.Items[holder.ItemIndex].Ws_msg, msg))
                holder.ShowUploadProgress(fraction);
        }
    }

    // The bubble of msg (among the latest) is measured and drawn again.
    private bool RedrawBubble(ChatMsg msg)
    {
        var items = dialogAdapter.Items;
        for (var i = items.Count - 1; i >= 0 && i >= items.Count - 200; i--)
        {
            if (!ReferenceEquals(items[i].Ws_msg, msg))
                continue;
            items[i].HasPendingVisualSizeChange = true;
            dialogAdapter.ForceUpdateVisibleItems();
            return true;
        }

        return false;
    }

    private void OnNewMsg(ChatMsg msg)
    {
        if (!Node.ActiveInHierarchy)
            return;

        var own = OwnId;
        var peer = otherUserInfo.id;
        var fromPeer = msg.from != own;
        if (fromPeer && msg.from != peer)
            return;

        // An own message to another chat (sent from elsewhere while this page is open) is not this dialog's.
        if (!fromPeer && msg.to != peer)
            return;
        if (msg.msgType == (int)ChatMsgType.readstatus)
            return;
        if (msg.msgType == (int)ChatMsgType.recall)
        {
            // The recalled bubble collapses now when in view, or when it next comes into view.
            MarkRecalled(msg.extras?.id);
            foreach (var holder in dialogAdapter.VisibleItems)
                dialogAdapter.Items[holder.ItemIndex].HasPendingVisualSizeChange = true;
            dialogAdapter.ForceUpdateVisibleItems();
            return;
        }

        if (msg.extras is { } extras)
        {
            accompanyValue += extras.amount;
            SetAccompanyText(accompanyValue);
        }

        // A picture shown while it uploaded is already in the dialog: its bubble is only redrawn.
        if (!fromPeer && msg.msgType == (int)ChatMsgType.tempimage && RedrawBubble(msg))
            return;
        var model = ChatMessageModel.From(msg, own ?? "", peer, otherUserInfo.avatar, LoginManager.Current?.LoginInfo?.user?.avatar);
        if (fromPeer)
            Console?.Info("对方头像：" + otherUserInfo.avatar);

        Console?.Info("新消息 入队");
        if (building)
            arrivedWhileBuilding.Add(model);
        else
            AppendAtEnd(model, follow: !fromPeer || dialogAdapter.IsAtEnd);
        if (fromPeer)
            SendMsgReadedStatus(msg);
    }

    private void MarkRecalled(string? id)
    {
        var items = dialogAdapter.Items;
        for (var i = items.Count - 1; i >= 0 && id is not null; i--)
        {
            if (items[i].Ws_msg?.id != id)
                continue;
            items[i].HasPendingVisualSizeChange = true;
            return;
        }
    }

    private void AppendAtEnd(ChatMessageModel model, bool follow)
    {
        dialogAdapter.Items.InsertOneAtEnd(model, freezeEndEdge: true);
        if (follow)
            dialogAdapter.ScrollToEnd();
    }

    // Delete removes the bubble from this device's history; the peer keeps the message.
    private void DeleteMessage(ChatMsg msg)
    {
        if (m_CacheChatMsgs is { } history && history.chatMsgs.Remove(msg) && history.chatId is { } chatId)
            MessageDataManager.GetInstance().HistoryChanged(chatId); // written on the next save
        // A picture never sent is not in the history: deleting its bubble forgets it and its kept copy.
        if (dialogAdapter.Context.Pictures.Pending.Find(msg.id) is { } unsent && ReferenceEquals(unsent.Msg, msg))
            dialogAdapter.Context.Pictures.Pending.Remove(unsent);
        var items = dialogAdapter.Items;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(items[i].Ws_msg, msg))
                continue;
            items.RemoveOne(i, freezeEndEdge: true);
            break;
        }
    }

    private void SetAccompanyText(double value) =>
        accompanyValueText.Value = "亲密度:" + value.ToString("G15", CultureInfo.InvariantCulture);
}
