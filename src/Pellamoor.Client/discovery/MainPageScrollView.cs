using Pellamoor.Platform.UI;
using Pellamoor.Service;

namespace Pellamoor.Discovery;

/// <summary>
/// The recycling list of user rows shared by the main page and the fans and focus page. Only the
/// rows in view exist, so its frame cost does not grow with the number of users. Main loop only.
/// </summary>
public sealed class MainPageScrollView : ListView<MainPageModel, MainPageViewsHolder>
{
    /// <summary>The end of the list is near when fewer than this many rows lie below the viewport.</summary>
    public const int NearEndRows = 3;

    public const string EndText = "没有更多了";

    // The item count the last NearEnd was raised at: once per count, so a page is asked for once.
    private int nearEndAt = -1;

    /// <summary>Raised after every change of the item count.</summary>
    public event Action? OnItemsUpdated;

    /// <summary>Raised once per item count when the user scrolls near the end (or the rows do not fill the view).</summary>
    public event Action? NearEnd;

    /// <summary>The end-of-list line under the last row; the template places it.</summary>
    public Node? EndFooter { get; set; }

    /// <summary>Shows or hides the end-of-list line.</summary>
    public void ShowEnd(bool ended) => EndFooter?.SetActive(ended);

    /// <summary>The items, made on first use so the feed may fill the view before it starts.</summary>
    public ListData<MainPageModel> Items => Data ??= new ListData<MainPageModel>(this);

    /// <summary>The user of every item, in order.</summary>
    public IEnumerable<MainPageUserInfo?> Users => Items.List.Select(m => m.userInfo);

    /// <summary>
    /// Places the users after <paramref name="currentShowIndex"/> into the view: the first user resets
    /// the view to itself, later ones are appended. Each placed user goes through
    /// <paramref name="onPlaced"/> first. Returns the position of the last user placed.
    /// </summary>
    public int ShowRows<T>(int currentShowIndex, IReadOnlyList<T> users, Func<T, MainPageUserInfo> toUser, Action<MainPageUserInfo>? onPlaced = null)
    {
        ArgumentNullException.ThrowIfNull(users);
        ArgumentNullException.ThrowIfNull(toUser);
        for (var j = currentShowIndex + 1; j < users.Count; j++)
        {
            var user = toUser(users[j]);
            onPlaced?.Invoke(user);
            var model = new MainPageModel { userInfo = user };
            if (j == 0)
            {
                Items.ResetItems([model]);
                currentShowIndex = 0;
                continue;
            }

            Items.InsertOneAtEnd(model);
            currentShowIndex = j;
        }

        return currentShowIndex;
    }

    public override void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        base.ChangeItemsCount(changeMode, itemsCount, indexIfInsertingOrRemoving, contentPanelEndEdgeStationary, keepVelocity);
        OnItemsUpdated?.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        Data ??= new ListData<MainPageModel>(this);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var count = ItemsCount;
        if (count == 0 || count == nearEndAt || NearEnd is null)
            return;
        if (ScrollOffset < MaxScrollOffset - (NearEndRows * Parameters.DefaultItemSize))
            return;
        nearEndAt = count;
        NearEnd.Invoke();
    }

    protected override MainPageViewsHolder CreateViewsHolder(int itemIndex)
    {
        var template = Parameters.ItemTemplate ?? throw new InvalidOperationException("the user list has no row template");
        var holder = new MainPageViewsHolder();
        holder.Init(template, Content, itemIndex);
        return holder;
    }

    protected override void UpdateViewsHolder(MainPageViewsHolder newOrRecycled)
    {
        if (Data is { } data && newOrRecycled.ItemIndex >= 0 && newOrRecycled.ItemIndex < data.Count)
            newOrRecycled.UpdateTitleByItemIndex(data[newOrRecycled.ItemIndex]);
    }

    protected override void OnItemIndexChangedDueInsertOrRemove(MainPageViewsHolder shiftedViewsHolder, int oldIndex, bool wasInsert, int removeOrInsertIndex)
    {
        base.OnItemIndexChangedDueInsertOrRemove(shiftedViewsHolder, oldIndex, wasInsert, removeOrInsertIndex);
        UpdateViewsHolder(shiftedViewsHolder);
    }
}
