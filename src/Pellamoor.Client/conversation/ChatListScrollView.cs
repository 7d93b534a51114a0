using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Conversation;

/// <summary>
/// The recycling list of chats on the message page. Only the rows in view exist, so a refill of the
/// whole list redraws only them. Keeps which row has its delete option open, closing it when the user
/// presses anywhere outside that option, and the profile requests in flight, so a peer is asked for
/// once however often its row is redrawn meanwhile. Main loop only.
/// </summary>
public sealed class ChatListScrollView : ListView<ChatListModel, ChatListViewsHolder>
{
    private readonly HashSet<string> profilesAsked = new(StringComparer.Ordinal);
    private UiRoot? pressSource;

    internal IConsoleLog? Console;

    /// <summary>The row whose delete option is open, if any.</summary>
    public ChatListItemBehaviour? RevealedRow { get; private set; }

    /// <summary>The press now going on closed an open delete option: it does nothing else.</summary>
    internal bool PressClosedOptions { get; private set; }

    /// <summary>Replaces every item with <paramref name="chats"/>, in their order.</summary>
    public void ShowChats(IEnumerable<ChatListModel> chats)
    {
        ArgumentNullException.ThrowIfNull(chats);
        Data ??= new ListData<ChatListModel>(this);
        Data.ResetItems(chats.ToList());
    }

    /// <summary>The rows in view, top first, with the chat each shows.</summary>
    public IEnumerable<ChatListViewsHolder> Rows => VisibleItems.OrderBy(h => h.ItemIndex);

    internal void OnOptionsShown(ChatListItemBehaviour row)
    {
        if (RevealedRow is { } other && !ReferenceEquals(other, row))
            other.HideOptions();
        RevealedRow = row;
    }

    internal void OnOptionsHidden(ChatListItemBehaviour row)
    {
        if (ReferenceEquals(RevealedRow, row))
            RevealedRow = null;
    }

    /// <summary>
    /// Asks the service for the peer of <paramref name="model"/> unless a request for it is running.
    /// On a record the profile is stored and put into the model, and the rows showing that chat are
    /// drawn again; a failure is logged and the next redraw asks again.
    /// </summary>
    internal void RequestProfile(ChatListModel model)
    {
        var chatId = model.chatId ?? "";
        if (!profilesAsked.Add(chatId))
            return;
        RequestManager.GetInstance().GetUserInfoById(chatId, info =>
        {
            profilesAsked.Remove(chatId);
            if (info is null)
            {
                Console?.Info("获取聊天对象信息为空：" + chatId);
                return;
            }

            var user = new MainPageUserInfo
            {
                age = info.age,
                avatar = info.avatar,
                city = info.city,
                desc = info.desc,
                id = info.id,
                lngLat = info.lngLat,
                nick = info.nick,
                sex = info.sex,
            };
            MessageDataManager.GetInstance().AddUserInfo(user);
            model.userInfo = user;

            // The row that asked may show another chat by now: only rows still showing this chat are redrawn.
            if (IsDestroyed)
                return;
            foreach (var row in VisibleItems)
            {
                if (ReferenceEquals(row.Model, model))
                    row.UpdateFromModel(model);
            }
        }, message =>
        {
            profilesAsked.Remove(chatId);
            Console?.Info("获取聊天对象信息失败：" + chatId + " " + message);
        });
    }

    protected override void Awake()
    {
        base.Awake();
        Data ??= new ListData<ChatListModel>(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        pressSource = Root;
        if (pressSource is not null)
            pressSource.PointerPressed += OnAnyPress;
    }

    protected override void OnDisable()
    {
        if (pressSource is not null)
            pressSource.PointerPressed -= OnAnyPress;
        pressSource = null;
        RevealedRow?.HideOptions();
        base.OnDisable();
    }

    protected override ChatListViewsHolder CreateViewsHolder(int itemIndex)
    {
        var template = Parameters.ItemTemplate ?? throw new InvalidOperationException("the chat list has no row template");
        var holder = new ChatListViewsHolder { List = this, Console = Console };
        holder.Init(template, Content, itemIndex);
        return holder;
    }

    protected override void UpdateViewsHolder(ChatListViewsHolder newOrRecycled)
    {
        if (Data is { } data && newOrRecycled.ItemIndex >= 0 && newOrRecycled.ItemIndex < data.Count)
            newOrRecycled.UpdateFromModel(data[newOrRecycled.ItemIndex]);
    }

    protected override void OnItemIndexChangedDueInsertOrRemove(ChatListViewsHolder shiftedViewsHolder, int oldIndex, bool wasInsert, int removeOrInsertIndex)
    {
        base.OnItemIndexChangedDueInsertOrRemove(shiftedViewsHolder, oldIndex, wasInsert, removeOrInsertIndex);
        Console?.Info("oldIndex" + oldIndex + "removeOrInsertIndex" + removeOrInsertIndex);
    }

    private void OnAnyPress(Node? target)
    {
        PressClosedOptions = false;
        if (RevealedRow is not { } row)
            return;
        if (target is not null && target.IsSelfOrDescendantOf(row.expendPanel))
            return;
        row.HideOptions();
        PressClosedOptions = true;
    }
}
