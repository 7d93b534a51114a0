/*
 * Binds one grid cell to a gift. CollectViews looks up the parts by the node names that
 * GiftTemplates gives its cells and has to run before UpdateViews, which writes to the fields it
 * sets. The grid can bind one holder to many models while scrolling.
 */
using System.Globalization;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Gifts;

/// <summary>One cell of the gift grid: icon, name, price and the selection highlight. Main loop only.</summary>
public sealed class GiftSelectViewsHolder : CellViewsHolder
{
    public Text name = null!;
    public Text price = null!;
    public Button itemBtn = null!;
    public Image background = null!;
    public ImageLoadBehaviour icon = null!;
    public GiftSelectItem giftSelectItem = null!;

    public override void CollectViews()
    {
        base.CollectViews();
        name = Root.Find("nameText")!.GetComponent<Text>()!;
        price = Root.Find("priceText")!.GetComponent<Text>()!;
        itemBtn = Root.GetComponent<Button>()!;
        background = Root.Find("selected")!.GetComponent<Image>()!;
        icon = Root.Find("iconImage")!.GetComponent<ImageLoadBehaviour>()!;
        giftSelectItem = Root.GetComponent<GiftSelectItem>()!;
        // Hooked up here because adding it in UpdateViews would stack another listener with each
        // rebind.
        itemBtn.OnClick.AddListener(giftSelectItem.OnItemClick);
    }

    public void UpdateViews(GiftModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        name.Value = model.giftData.name ?? "";
        price.Value = model.giftData.price.ToString("G15", CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(model.giftData.thumbnail))
            icon.Load(model.giftData.thumbnail);
        // Written for both states, so a reused cell drops the previous gift's highlight.
        background.Enabled = model.isSelected;
    }
}
