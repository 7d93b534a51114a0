/*
 * Assembles the wallet's recharge page in code as a tree of nodes and connects it to the panel
 * that runs it. Build stacks bands at fixed distances from the top, pins the pay button to the
 * bottom, then adds the RechargePagePanel and fills the widget fields its Awake attaches listeners
 * to. Offer cards come later: Build passes Item to the panel as a factory, and SetRechargeItems
 * calls it for each card it lacks, then PlaceItem for each offer drawn.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>
/// Builds the recharge page: a top bar with back, the balance card with the ledger and withdrawal
/// entries, the offer grid, the payment choice and the pay button. Nodes carrying a field are named
/// after it. Main loop only.
/// </summary>
public static class RechargePageTemplate
{
    /// <summary>
    /// Three cards and two gaps span 3 * 296 + 2 * 32 = 952 units, so a change to the count, width
    /// or spacing has to be weighed against the width left between the page paddings.
    /// </summary>
    public const int Columns = 3;
    public const float ItemWidth = 296f;
    public const float ItemHeight = 210f;
    public const float ItemSpacing = 32f;

    public static readonly Color AliPayBlue = Color.FromHex("#1677FF");
    public static readonly Color WeChatGreen = Color.FromHex("#07C160");

    private static readonly Vector2 TopLeft = new(0, 1);

    public static RechargePagePanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.WalletRechargePage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        var back = WalletTemplates.TopBar(root, "我的钱包");

        var card = Ui.Create("BalanceCard", root).TopBand(420, 250, Theme.PagePadding, Theme.PagePadding);
        card.AddImage(Theme.Primary, Theme.CardRadius);
        Ui.Create("Glow", card).At(new Vector2(1, 1), new Vector2(120, 140), new Vector2(460, 460)).AddImage(new Color(255, 255, 255, 34), 230);
        Ui.Create("Caption", card).TopBand(60, 50, 56, 56).AddText("友币余额", Theme.CaptionSize, new Color(255, 255, 255, 220), TextAnchor.MiddleLeft);
        // The "0" stands only until the panel's Init gets its answer, which puts the loaded
        // balance or "--" here.
        var balance = Ui.Create("balanceText", card).TopBand(150, 110, 56, 56).AddText("0", 120, Theme.OnPrimary, TextAnchor.MiddleLeft);
        Ui.Create("Rate", card).BottomBand(60, 56, 56, 56).AddText("200友币可提现1元", Theme.SmallSize, new Color(255, 255, 255, 200), TextAnchor.MiddleLeft);
        // The offsets of the two buttons differ by 202, which leaves a gap of 32 between them at a
        // width of 170.
        var detail = Ui.Create("detailBtn", card).At(new Vector2(1, 0), new Vector2(-250, 40), new Vector2(170, 88))
            .AddButton("明细", new Color(255, 255, 255, 56), Theme.OnPrimary, Theme.CaptionSize, 44);
        var takeOut = Ui.Create("takeOutBtn", card).At(new Vector2(1, 0), new Vector2(-48, 40), new Vector2(170, 88))
            .AddButton("提现", Theme.Card, Theme.Primary, Theme.CaptionSize, 44);

        WalletTemplates.Caption(root, "OffersCaption", "选择充值金额", 710);
        // Two rows and one gap make 2 * 210 + 32 = 452, so the band ends at 1242, above the
        // payment caption at 1310.
        var itemParent = Ui.Create("itemParent", root).TopBand(2 * ItemHeight + ItemSpacing, 790, Theme.PagePadding, Theme.PagePadding);

        WalletTemplates.Caption(root, "PayCaption", "支付方式", 1310);
        var group = Ui.Create("PayTypes", root).TopBand(2 * 120 + 16, 1390, Theme.PagePadding, Theme.PagePadding);
        // Sharing one group ties the two toggles together. When WeChat replaces Alipay, the
        // handlers for "Alipay off" and "WeChat on" both store WeChatPayType, so the order in
        // which they run doesn't matter.
        var toggles = group.AddComponent<ToggleGroup>();
        var ali = PayRow(group, "aliPay", "支付宝", Icons.Payment, AliPayBlue, 0, toggles);
        var weChat = PayRow(group, "weChatPay", "微信支付", Icons.WeChat, WeChatGreen, 136, toggles);
        // Matches the manager's starting currentPayType, AliPayType. No notification is needed, as
        // the panel that listens is added further down.
        ali.SetIsOnWithoutNotify(true);

        var pay = Ui.Create("enterRechargeBtn", root).BottomBand(Theme.ButtonHeight, 80, Theme.PagePadding, Theme.PagePadding)
            .AddPrimaryButton("立即充值");

        // Over the offers while the wallet could not be loaded: the reason and a retry.
        var failed = Ui.Create("LoadFailed", root).TopBand(2 * ItemHeight + ItemSpacing, 790, Theme.PagePadding, Theme.PagePadding);
        // Has the same band as the offers and takes raycasts, so taps land here and not on cards
        // drawn by an earlier load.
        failed.AddImage(Theme.Page, raycastTarget: true);
        Ui.Create("Text", failed).TopBand(120).AddText(RechargePagePanel.LoadFailedText, Theme.BodySize, Theme.TextSecondary);
        var retry = Ui.Create("retryBtn", failed).At(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(320, 110)).AddPrimaryButton("重试");
        // Hidden until a load fails; Init sets its visibility again on every result, so a
        // successful retry removes it.
        failed.SetActive(false);

        // The panel's Awake dereferences the buttons and toggles, so they must be assigned before
        // it runs; a new widget field with a listener there needs its assignment here too.
        var panel = root.AddComponent<RechargePagePanel>();
        panel.panelType = PanelType.Single;
        panel.balanceText = balance;
        panel.loadFailed = failed;
        panel.retryBtn = retry;
        panel.backBtn = back;
        panel.detailBtn = detail;
        panel.takeOutBtn = takeOut;
        panel.enterRechargeBtn = pay;
        panel.itemParent = itemParent;
        // Passed as a method, not a finished card: each call must return a new, unattached item,
        // because the panel names it, attaches it and keeps it for reuse.
        panel.itemTemplate = Item;
        panel.aliPay = ali;
        panel.weChatPay = weChat;
        return panel;
    }

    /// <summary>Puts item <paramref name="index"/> into its cell of the offer grid.</summary>
    public static void PlaceItem(Node item, int index)
    {
        // Fills the grid row by row: index 4 gives column 1 and row 1, so x = 328 and y = -242.
        // The y is negative because offsets count upwards from the top left anchor.
        var column = index % Columns;
        var row = index / Columns;
        item.At(TopLeft, new Vector2(column * (ItemWidth + ItemSpacing), -row * (ItemHeight + ItemSpacing)), new Vector2(ItemWidth, ItemHeight));
    }

    /// <summary>One offer card: the coins as title, the price in yuan below; the whole card chooses it.</summary>
    public static RechargeItem Item()
    {
        var node = Ui.Create("RechargeItem").At(TopLeft, Vector2.Zero, new Vector2(ItemWidth, ItemHeight));
        var background = node.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;
        button.PressedColor = new Color(230, 230, 230);
        var title = Ui.Create("titalText", node).TopBand(80, 40, 16, 16).AddText("", Theme.HeadingSize, Theme.TextPrimary);
        var prices = Ui.Create("Price", node).TopBand(60, 124, 16, 16);
        var row = prices.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        // Without forced widths the sign and the price keep their own widths and sit centred as a
        // pair, 4 apart, however long the price is.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        row.Spacing = 4;
        var sign = Ui.Create("Yuan", prices).AddText("¥", Theme.CaptionSize, Theme.TextSecondary);
        var price = Ui.Create("priceText", prices).AddText("", Theme.CaptionSize, Theme.TextSecondary);

        var item = node.AddComponent<RechargeItem>();
        item.titalText = title;
        item.priceText = price;
        // The sign is listed here so that SetTextColor recolours it with the price when the card
        // is chosen or dropped.
        item.priceMarks = [sign];
        item.bgImage = background;
        // The item paints these onto its background itself: init and OnItemDisSelect use the
        // unselected colour, OnItemSelect the selected one.
        item.selectedBg = Theme.Primary;
        item.unSelectedBg = Theme.Card;
        item.selectBtn = button;
        return item;
    }

    // A white row with the method's mark, its name and a round check on the right; the row is the toggle.
    private static Toggle PayRow(Node parent, string name, string label, VectorIcon mark, Color color, float top, ToggleGroup group)
    {
        // Rows are 120 high, so the second one's top of 136 leaves a gap of 16, and both fit the
        // group's 2 * 120 + 16 = 256.
        var node = Ui.Create(name, parent).TopBand(120, top);
        var background = node.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        var toggle = node.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.NormalColor = Theme.Card;
        toggle.HighlightedColor = Theme.Card;
        toggle.PressedColor = Theme.ButtonNeutral;
        var icon = Ui.Create("Mark", node).At(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(72, 72));
        icon.AddImage(color, 18);
        Icons.Place(icon, "Icon", mark, Theme.OnPrimary, 12);
        // The insets clear the mark, which ends at 36 + 72 = 108 on the left, and the ring, which
        // takes 40 + 56 = 96 on the right.
        Ui.Create("Label", node).Fill(140, 120).AddText(label, Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var ring = Ui.Create("Ring", node).At(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(56, 56));
        ring.AddImage(Theme.Divider, 28);
        // An inset of 10 in the 56 wide ring leaves 36, and a radius of 18 makes that a full
        // circle. As the toggle's Graphic it shows only while the row is on.
        toggle.Graphic = Ui.Create("Check", ring).Fill(10, 10, 10, 10).AddImage(Theme.Primary, 18);
        toggle.Group = group;
        return toggle;
    }
}
