using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>
/// The ledger's recycling list: only the rows in view exist, each bound to its model when it comes
/// into view or its index shifts. <see cref="OnItemsUpdated"/> follows every change of the count.
/// Main loop only.
/// </summary>
public sealed class CoinDetailScrollView : ListView<CoinDetailPageModel, CoinDetailViewsHolder>
{
    public const float RowHeight = 190f;

    /// <summary>Raised after every change of the item count.</summary>
    public event Action? OnItemsUpdated;

    public CoinDetailPageParams PageParams
    {
        get => (CoinDetailPageParams)Parameters;
        set => Parameters = value;
    }

    public override void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        base.ChangeItemsCount(changeMode, itemsCount, indexIfInsertingOrRemoving, contentPanelEndEdgeStationary, keepVelocity);
        OnItemsUpdated?.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        Data ??= new ListData<CoinDetailPageModel>(this, keepVelocityOnCountChange: true);
    }

    protected override CoinDetailViewsHolder CreateViewsHolder(int itemIndex)
    {
        var holder = new CoinDetailViewsHolder();
        holder.Init(Parameters.ItemTemplate ?? CoinDetailTemplate.Row, Content, itemIndex);
        return holder;
    }

    protected override void UpdateViewsHolder(CoinDetailViewsHolder newOrRecycled) =>
        newOrRecycled.UpdateTitleByItemIndex(Data![newOrRecycled.ItemIndex]);

    protected override void OnItemIndexChangedDueInsertOrRemove(CoinDetailViewsHolder shiftedViewsHolder, int oldIndex, bool wasInsert, int removeOrInsertIndex)
    {
        base.OnItemIndexChangedDueInsertOrRemove(shiftedViewsHolder, oldIndex, wasInsert, removeOrInsertIndex);
        shiftedViewsHolder.UpdateTitleByItemIndex(Data![shiftedViewsHolder.ItemIndex]);
    }
}
