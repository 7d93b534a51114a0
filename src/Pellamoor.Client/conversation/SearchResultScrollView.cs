using Pellamoor.Platform.UI;
using Pellamoor.Realtime;

namespace Pellamoor.Conversation;

/// <summary>
/// The recycling list of search hits under the chat list's search field: only the rows in view
/// exist, however many messages hold the query. Main loop only.
/// </summary>
public sealed class SearchResultScrollView : ListView<SearchHit, SearchResultViewsHolder>
{
    /// <summary>A row was tapped.</summary>
    public Action<SearchHit>? HitChosen { get; set; }

    /// <summary>The name shown for a chat's peer.</summary>
    public Func<string, string> NickOf { get; set; } = id => id;

    /// <summary>Replaces every item with <paramref name="hits"/>, in their order, scrolled to the top unless <paramref name="keepScroll"/>.</summary>
    public void ShowHits(IReadOnlyList<SearchHit> hits, bool keepScroll = false)
    {
        ArgumentNullException.ThrowIfNull(hits);
        Data ??= new ListData<SearchHit>(this);
        Data.ResetItems(hits);
        if (!keepScroll)
            ScrollToStart();
    }

    /// <summary>The rows in view, top first.</summary>
    public IEnumerable<SearchResultViewsHolder> Rows => VisibleItems.OrderBy(h => h.ItemIndex);

    protected override void Awake()
    {
        base.Awake();
        Data ??= new ListData<SearchHit>(this);
    }

    protected override SearchResultViewsHolder CreateViewsHolder(int itemIndex)
    {
        var template = Parameters.ItemTemplate ?? throw new InvalidOperationException("the search list has no row template");
        var holder = new SearchResultViewsHolder { List = this };
        holder.Init(template, Content, itemIndex);
        return holder;
    }

    protected override void UpdateViewsHolder(SearchResultViewsHolder newOrRecycled)
    {
        if (Data is { } data && newOrRecycled.ItemIndex >= 0 && newOrRecycled.ItemIndex < data.Count)
        {
            var hit = data[newOrRecycled.ItemIndex];
            newOrRecycled.UpdateFromHit(hit, NickOf(hit.ChatId));
        }
    }
}
