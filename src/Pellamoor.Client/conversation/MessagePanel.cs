using Pellamoor.Composition;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>
/// The message page: one row per chat, most recent first, refilled from the store's chats list on
/// every sent or received message (read receipts excepted) and every deleted chat; it keeps no copy
/// of its own. Main loop only.
/// </summary>
public sealed class MessagePanel : Home_PanelBase
{
    public ChatListScrollView ChatList_Adapter = null!;

    /// <summary>The search field above the chats and its hits.</summary>
    public ChatListSearch Search = null!;

    internal IConsoleLog? Console;
    internal MainLoop? Loop;

    private MessageDataManager? store;

    /// <summary>The template of "panels/ChartListPage".</summary>
    public static MessagePanel Create(AppServices services)
    {
        var console = services.Log;
        ChatListScrollView? list = null;
        ChatListSearch? search = null;
        var panel = PageTemplate.Build<MessagePanel>(PanelName.NodeName(PanelName.MessagePage), "消息", content =>
        {
            var node = Ui.Create("ChatList_Adapter", content).Fill(0, 0, SearchBarTemplate.Height, 0);
            list = node.AddComponent<ChatListScrollView>();
            list.Parameters = ChatListRowTemplate.Parameters(console);
            list.Console = console;
            search = SearchBarTemplate.Build(content, node);
            search.Console = console;
            search.Loop = services.Loop;
        });
        panel.ChatList_Adapter = list!;
        panel.Search = search!;
        panel.Console = console;
        panel.Loop = services.Loop;
        return panel;
    }

    /// <summary>Every message except a read receipt changes a row.</summary>
    public void OnNewMsg(ChatMsg msg)
    {
        if (msg?.msgType == (int)ChatMsgType.readstatus)
            return;
        InitItem();
    }

    public void OnDeleteChat(ChatListModel model) => InitItem();

    /// <summary>Replaces every row with the store's chats list, in its order.</summary>
    public void InitItem() => ChatList_Adapter.ShowChats((store ?? MessageDataManager.GetInstance()).AllChatsList);

    protected override void Awake()
    {
        base.Awake();
        store = MessageDataManager.GetInstance();
        store.OnNewMsgAciton += OnNewMsg;
        store.OnDeleteChatAction += OnDeleteChat;
        _ = FillAtEndOfFrame();
    }

    protected override void OnDestroy()
    {
        if (store is not null)
        {
            store.OnNewMsgAciton -= OnNewMsg;
            store.OnDeleteChatAction -= OnDeleteChat;
        }

        base.OnDestroy();
    }

    private async Task FillAtEndOfFrame()
    {
        if ((Loop ?? RootLoop) is { } loop)
            await loop.EndOfFrame();
        if (!IsDestroyed)
            InitItem();
    }
}
