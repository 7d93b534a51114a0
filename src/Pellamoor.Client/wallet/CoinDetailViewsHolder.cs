/*
 * Binds a recycled row to its data: CollectViews must have found the row's CoinDetailitem before
 * UpdateTitleByItemIndex passes it a model, as InfoItem is null until then.
 */
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>A built ledger row. Main loop only.</summary>
public sealed class CoinDetailViewsHolder : ViewsHolder
{
    public CoinDetailitem InfoItem { get; private set; } = null!;

    public override void CollectViews() =>
        InfoItem = Root.GetComponent<CoinDetailitem>() ?? throw new InvalidOperationException("a ledger row needs its CoinDetailitem");

    public void UpdateTitleByItemIndex(CoinDetailPageModel model) => InfoItem.Init(model);
}
