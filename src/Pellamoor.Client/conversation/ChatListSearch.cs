using Pellamoor.Discovery;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Conversation;

/// <summary>
/// The search field at the top of the chat list. While it holds a query, the chats give way to the
/// messages that contain it, newest first, found in every chat's history; a tapped hit opens the
/// dialog at its message. The search runs on a worker from a copy of the histories taken on the
/// main loop, and its hits are queued back; hits of a query typed over meanwhile are dropped. A new
/// message, recall or deleted chat searches again. Main loop only (the worker touches no field).
/// </summary>
public sealed class ChatListSearch : Behaviour
{
    public InputField searchInput = null!;
    public SearchResultScrollView SearchResults = null!;
    public Node ChatList = null!;
    public Node NoSearchResult = null!;

    internal IConsoleLog? Console;

    /// <summary>The main loop the hits come back to.</summary>
    internal MainLoop? Loop;

    private readonly HistorySearch search = new();
    private MessageDataManager? store;
    private int serial;

    /// <summary>The query searched now ("" when the chats are shown).</summary>
    public string Query { get; private set; } = "";

    /// <summary>A search is running whose hits have not arrived yet.</summary>
    public bool IsSearching { get; private set; }

    /// <summary>Searches for <paramref name="query"/>, or shows the chats again when it is blank.</summary>
    public void SearchFor(string? query) => Run(query, refresh: false);

    /// <summary>Opens the dialog with the hit's peer, scrolled to its message.</summary>
    public void OpenHit(SearchHit hit)
    {
        var user = PeerOf(hit.ChatId);
        if (!PeerPages.OpenDialog(user, Console, hit.Msg.id))
            Console?.Info("打开搜索结果失败：" + hit.ChatId);
    }

    // A refresh searches the same query again after the histories changed: the hits keep their scroll.
    private void Run(string? query, bool refresh)
    {
        Query = (query ?? "").Trim();
        var current = ++serial;
        if (Query.Length == 0)
        {
            IsSearching = false;
            ShowChats();
            return;
        }

        IsSearching = true;
        var histories = ChatHistorySnapshot.Take(store ?? MessageDataManager.GetInstance());
        var text = Query;
        var index = search;
        var loop = Loop ?? RootLoop ?? throw new InvalidOperationException("the chat search is in no running interface");
        loop.Observe(Search(loop, current, () => index.Search(text, histories), refresh), "chat search");
    }

    private async Task Search(MainLoop loop, int current, Func<List<SearchHit>> work, bool refresh) =>
        ShowHits(current, await loop.OnWorker(work), refresh);

    protected override void Awake()
    {
        base.Awake();
        store = MessageDataManager.GetInstance();
        store.OnNewMsgAciton += OnNewMsg;
        store.OnDeleteChatAction += OnDeleteChat;
        searchInput.OnValueChanged.AddListener(SearchFor);
        SearchResults.HitChosen = OpenHit;
        SearchResults.NickOf = id => PeerOf(id).nick ?? id;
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

    private void OnNewMsg(ChatMsg msg)
    {
        if (Query.Length > 0 && msg?.msgType != (int)ChatMsgType.readstatus)
            Run(Query, refresh: true);
    }

    private void OnDeleteChat(ChatListModel model)
    {
        if (Query.Length > 0)
            Run(Query, refresh: true);
    }

    private void ShowHits(int current, List<SearchHit> hits, bool refresh)
    {
        if (current != serial || IsDestroyed)
            return;
        IsSearching = false;
        ChatList.SetActive(false);
        SearchResults.Node.SetActive(hits.Count > 0);
        NoSearchResult.SetActive(hits.Count == 0);
        SearchResults.ShowHits(hits, keepScroll: refresh);
    }

    private void ShowChats()
    {
        SearchResults.Node.SetActive(false);
        NoSearchResult.SetActive(false);
        ChatList.SetActive(true);
    }

    private MainPageUserInfo PeerOf(string chatId)
    {
        var chats = store ?? MessageDataManager.GetInstance();
        if (chats.GetUserInfoById(chatId) is { } known)
            return known;
        if (chatId == ChatMessageModel.SystemChatId)
            return new MainPageUserInfo { id = chatId, nick = ChatListViewsHolder.SystemNick, avatar = "" };
        var index = chats.FindIndexOf(chatId);
        return (index >= 0 ? chats.AllChatsList[index].userInfo : null) ?? new MainPageUserInfo { id = chatId, nick = chatId, avatar = "" };
    }
}
