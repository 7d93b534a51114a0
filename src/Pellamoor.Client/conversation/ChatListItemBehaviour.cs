using System.Globalization;
using Pellamoor.Discovery;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Conversation;

/// <summary>
/// The touch handling of a chat row: a tap opens the dialog with the row's peer, a press held for
/// <see cref="longClickTime"/> reveals the delete option instead, and the badge follows the store's
/// unread changes of the row's chat. Main loop only.
/// </summary>
public sealed class ChatListItemBehaviour : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerCancelHandler
{
    public const int NotPressing = 0;
    public const int WaitingForLongPress = 1;
    public const int LongPressed = 2;

    private const string LongClickTimer = "longClick";

    public MainPageUserInfo? m_CurrentUserInfo;
    public ChatListModel? m_ChatListModel;
    public float longClickTime = 0.7f;
    public Text m_msgCount = null!;
    public Node expendPanel = null!;
    public Button deleteBtn = null!;
    public float PressedTime;
    public int State;
    public bool islongClick;

    /// <summary>The row's card; greyed while pressed.</summary>
    public Image? background;

    internal ChatListScrollView? List;
    internal IConsoleLog? Console;
    internal MainLoop? Loop;

    private MessageDataManager? store;

    // The frame of the latest release; the press state is cleared on a later frame, so the click that
    // ends a long press still sees islongClick.
    private int releasedFrame = -1;

    // The press closed an open delete option: it neither opens the dialog nor starts a long press.
    private bool pressIgnored;

    /// <summary>Hides the delete option when it is shown.</summary>
    public void HideOptions()
    {
        if (expendPanel is null || !expendPanel.ActiveSelf)
            return;
        expendPanel.SetActive(false);
        List?.OnOptionsHidden(this);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressIgnored = List?.PressClosedOptions ?? false;
        if (pressIgnored)
            return;
        State = WaitingForLongPress;
        releasedFrame = -1;
        ShowPressed(true);
        if (MainLoop is not { } loop)
            return;
        PressedTime = (float)loop.Time;
        loop.Once(this, LongClickTimer, longClickTime, OnLongClickDue);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        MainLoop?.Cancel(this, LongClickTimer);
        releasedFrame = Root?.FrameCount ?? 0;
        Root?.RequestAnimationFrame();
        ShowPressed(false);
    }

    public void OnPointerCancel(PointerEventData eventData)
    {
        MainLoop?.Cancel(this, LongClickTimer);
        State = NotPressing;
        ShowPressed(false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (islongClick || pressIgnored)
            return;
        PeerPages.OpenDialog(m_CurrentUserInfo, Console);
    }

    /// <summary>Removes the row's chat from the chats list; the page is refilled through the store's event.</summary>
    public void OnDeleteBtn()
    {
        HideOptions();
        var chats = store ?? MessageDataManager.GetInstance();
        chats.selectChat = m_ChatListModel;
        chats.DelectChat();
    }

    /// <summary>The store's unread count of a chat changed through an own read receipt.</summary>
    public void UpdateUnReadedMsgCount(string chatid, int count)
    {
        Console?.Info("聊天未读数变化：" + chatid + " " + count.ToString(CultureInfo.InvariantCulture));
        if (chatid != m_ChatListModel?.chatId)
            return;
        DrawBadge();
    }

    /// <summary>Shows the row's chat's unread count on the badge, or hides the badge at 0.</summary>
    internal void DrawBadge()
    {
        var count = m_ChatListModel?.UnReadMsgCount ?? 0;
        var badge = m_msgCount.Node.Parent ?? m_msgCount.Node;
        if (count > 0)
            m_msgCount.Value = count.ToString(CultureInfo.InvariantCulture);
        badge.SetActive(count > 0);
    }

    private MainLoop? MainLoop => Loop ?? RootLoop;

    // The press timer is on the main loop's clock, so an idle window still wakes for it.
    private void OnLongClickDue()
    {
        if (State != WaitingForLongPress || MainLoop is not { } loop || loop.Time - PressedTime < longClickTime - 1e-4)
            return;
        State = LongPressed;
        islongClick = true;
        Console?.Info("长按");
        expendPanel.SetActive(true);
        List?.OnOptionsShown(this);
    }

    private void ShowPressed(bool pressed)
    {
        if (background is not null)
            background.Color = pressed ? Shell.Theme.ButtonNeutral : Shell.Theme.Card;
    }

    protected override void Awake()
    {
        base.Awake();
        store = MessageDataManager.GetInstance();
        store.ChatItemNewMsgCountChangeAciton += UpdateUnReadedMsgCount;
        islongClick = false;
        deleteBtn.OnClick.AddListener(OnDeleteBtn);
    }

    protected override void Update()
    {
        if (releasedFrame >= 0 && (Root?.FrameCount ?? 0) > releasedFrame)
        {
            releasedFrame = -1;
            State = NotPressing;
            islongClick = false;
        }
    }

    protected override void OnDisable()
    {
        MainLoop?.Cancel(this, LongClickTimer);
        State = NotPressing;
        islongClick = false;
        releasedFrame = -1;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (store is not null)
            store.ChatItemNewMsgCountChangeAciton -= UpdateUnReadedMsgCount;
        base.OnDestroy();
    }
}
