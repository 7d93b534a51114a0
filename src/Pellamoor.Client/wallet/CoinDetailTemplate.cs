using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>
/// Builds the ledger page: the top bar with back, three tabs with an underline on the current one,
/// and the statement list, whose rows read title and time on the left, amount and balance on the
/// right. Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class CoinDetailTemplate
{
    private const float TabsTop = Theme.TopBarHeight + 60;
    private const float TabsHeight = 120;

    /// <summary>
    /// The order is a contract: an entry's position is the tab number CoinDetailPanel selects (0
    /// movements, 1 recharges, 2 withdrawals), and Build assigns the buttons by the same index.
    /// </summary>
    private static readonly (string Name, string Caption)[] Tabs =
    [
        ("useDeitalBtn", "收支明细"),
        ("rechargeDeitalBtn", "充值记录"),
        ("takeOutDeitalBtn", "提现记录"),
    ];

    public static CoinDetailPanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.CoinDetailsPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        var back = WalletTemplates.TopBar(root, "友币明细");

        var tabs = Ui.Create("Tabs", root).TopBand(TabsHeight, TabsTop);
        tabs.AddImage(Theme.Card);
        var buttons = new Button[Tabs.Length];
        var marks = new Image[Tabs.Length];
        var captions = new Text[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            var tab = Ui.Create(Tabs[i].Name, tabs);
            tab.AnchorMin = new Vector2(i / 3f, 0);
            tab.AnchorMax = new Vector2((i + 1) / 3f, 1);
            tab.OffsetMin = Vector2.Zero;
            tab.OffsetMax = Vector2.Zero;
            var hit = tab.AddImage(new Platform.Rendering.Color(0, 0, 0, 0), raycastTarget: true);
            buttons[i] = tab.AddComponent<Button>();
            buttons[i].TargetGraphic = hit;
            captions[i] = Ui.Create("Text", tab).Fill(0, 0, 0, 12).AddText(Tabs[i].Caption, Theme.BodySize, Theme.TextSecondary);
            marks[i] = Ui.Create("Mark", tab).At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(96, 10)).AddImage(Theme.Primary, 5);
            marks[i].Enabled = i == 0;
        }

        captions[0].Color = Theme.TextPrimary;
        Ui.Create("Divider", tabs).BottomBand(2).AddImage(Theme.Divider);

        var listNode = Ui.Create("DetailScrollView_Adapter", root).Fill(0, 0, TabsTop + TabsHeight + 24, 0);
        var list = listNode.AddComponent<CoinDetailScrollView>();
        list.PageParams = new CoinDetailPageParams
        {
            ItemTemplate = Row,
            DefaultItemSize = CoinDetailScrollView.RowHeight,
            ContentSpacing = 0,
            ContentPadding = new Padding(Theme.PagePadding, Theme.PagePadding, 0, 40),
        };

        var empty = Ui.Create("emptyTip", root).At(new Vector2(0.5f, 1), new Vector2(0, -(TabsTop + TabsHeight + 200)), new Vector2(800, 80));
        empty.AddText(CoinDetailPanel.EmptyText, Theme.BodySize, Theme.TextHint);
        empty.SetActive(false);
        var failed = LoadFailedState.Build(root, TabsTop + TabsHeight + 200);

        var panel = root.AddComponent<CoinDetailPanel>();
        panel.panelType = PanelType.Single;
        panel.backBtn = back;
        panel.useDeitalBtn = buttons[0];
        panel.rechargeDeitalBtn = buttons[1];
        panel.takeOutDeitalBtn = buttons[2];
        panel.tabMarks = marks;
        panel.tabCaptions = captions;
        panel.DetailScrollView_Adapter = list;
        panel.emptyTip = empty;
        panel.loadFailed = failed;
        return panel;
    }

    /// <summary>The width kept for the amount: "+99999999.99友币" at the amount's size, with room to spare.</summary>
    private const float AmountWidth = 460;

    /// <summary>One statement row on a white band with a divider under it.</summary>
    public static Node Row()
    {
        var row = Ui.Create("CoinDetailItem").Fill();
        row.AddImage(Theme.Card);
        // The amount and the balance keep one line with room for the largest balance; the title gives way ("…").
        var title = Ui.Create("tital_text", row).TopBand(64, 36, 48, AmountWidth + 64).AddText("", 40, Theme.TextPrimary, TextAnchor.MiddleLeft);
        title.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        var time = Ui.Create("time", row).TopBand(50, 110, 48, AmountWidth + 64).AddText("", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleLeft);
        time.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        var coin = Ui.Create("coin_text", row).TopBand(64, 36, 1080 - 48 - AmountWidth, 48).AddText("", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleRight);
        coin.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var balance = Ui.Create("balance", row).TopBand(50, 110, 1080 - 48 - AmountWidth, 48).AddText("", Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleRight);
        balance.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Ui.Create("Divider", row).BottomBand(2, 0, 48, 48).AddImage(Theme.Divider);
        var item = row.AddComponent<CoinDetailitem>();
        item.tital_text = title;
        item.coin_text = coin;
        item.time = time;
        item.balance = balance;
        return row;
    }
}
