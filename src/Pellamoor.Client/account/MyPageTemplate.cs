/*
 * Builds the node tree of the My page in code and hands back the MyPagePanel that drives it. Build
 * creates the root and the panel component, then Header and Counters fill the panel's fields as
 * they add their nodes, and the entry rows supply the remaining buttons. Nothing here attaches a
 * click handler or loads user data: MyPagePanel.Awake wires the buttons and SetUserInfo replaces
 * the initial texts. That code reaches some nodes through their parents, so the nesting matters as
 * well as the fields.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// Builds the My page: a coloured header with the round avatar, nickname, description and the way to
/// the own profile; a card of three counters (fans with the new-fans badge, focus, coins) over the
/// header's edge; and the entries as one list. Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class MyPageTemplate
{
    private const float HeaderHeight = 560f;
    private const float AvatarSize = 220f;
    /// <summary>
    /// The counters card starts 120 above the header's lower edge (560 - 440) and ends at 660, 100
    /// below it.
    /// </summary>
    private const float CountersTop = 440f;
    private const float CountersHeight = 220f;

    /// <summary>
    /// Each mark colour goes to EntryList.Row, which then starts the label at 132 instead of
    /// Theme.Padding. The icon is drawn inside the mark, so a row without a colour would lose its
    /// icon too.
    /// </summary>
    private static readonly Color WalletMark = Color.FromHex("#F5B82E");
    private static readonly Color EditMark = Color.FromHex("#5B8DEF");
    private static readonly Color AuthMark = Color.FromHex("#38B48B");
    private static readonly Color AvatarMark = Color.FromHex("#FF6F91");
    private static readonly Color ActivityMark = Color.FromHex("#9B7BEA");
    private static readonly Color ServiceMark = Color.FromHex("#36A9E1");
    private static readonly Color SettingsMark = Color.FromHex("#8E8E96");
    private static readonly Color OnHeaderSoft = new(255, 255, 255, 215);

    /// <summary>
    /// MyPagePanel.Awake uses the button and counter fields without null checks, so they must all
    /// be set before it runs.
    /// </summary>
    public static MyPagePanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.MyPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();
        var panel = root.AddComponent<MyPagePanel>();
        panel.panelType = PanelType.Single;
        panel.isLastPanel = true;

        Header(root, panel);
        Counters(root, panel);

        // The card starts at 440 + 220 + 40 = 700 and is 7 × 124 = 868 tall. The row count must
        // stay one above the highest index used below, because Row places itself by index alone
        // and does not enlarge the card.
        var entries = EntryList.Card(root, "Entries", CountersTop + CountersHeight + 40, 7);
        panel.WalletBtn = EntryList.Row(entries, 0, "WalletBtn", "我的钱包", WalletMark, icon: Icons.Wallet).Button;
        panel.InfoSetBtn = EntryList.Row(entries, 1, "InfoSetBtn", "编辑资料", EditMark, icon: Icons.Edit).Button;
        // Row returns a value text only when it is given a value, so the initial "未认证" is what
        // makes state non-null below.
        var (auth, state) = EntryList.Row(entries, 2, "AuthenticationBtn", "实名认证", AuthMark, "未认证", "authState", icon: Icons.Verified);
        panel.AuthenticationBtn = auth;
        panel.authStateText = state!;
        panel.AvaterSetBtn = EntryList.Row(entries, 3, "AvaterSetBtn", "头像挂件", AvatarMark, icon: Icons.AvatarFrame).Button;
        panel.ActivityBtn = EntryList.Row(entries, 4, "ActivityBtn", "我的动态", ActivityMark, icon: Icons.Moments).Button;
        panel.ConnectAsBtn = EntryList.Row(entries, 5, "ConnectAsBtn", "联系客服", ServiceMark, icon: Icons.Headset).Button;
        panel.SetingBtn = EntryList.Row(entries, 6, "SetingBtn", "设置", SettingsMark, icon: Icons.Settings).Button;
        return panel;
    }

    private static void Header(Node root, MyPagePanel panel)
    {
        var header = Ui.Create("Header", root).TopBand(HeaderHeight);
        header.AddImage(Theme.Primary);
        Ui.Create("Title", header).TopBand(110, 40, Theme.PagePadding, Theme.PagePadding)
            .AddText("我的", Theme.HeadingSize, Theme.OnPrimary, TextAnchor.MiddleLeft);

        // The avatar sits in a white ring.
        var ring = Ui.Create("AvatarRing", header).At(new Vector2(0, 1), new Vector2(Theme.PagePadding, -170), new Vector2(AvatarSize + 16, AvatarSize + 16));
        ring.AddImage(Theme.Card, (AvatarSize + 16) / 2);
        var head = Ui.Create("head", ring).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(AvatarSize, AvatarSize));
        panel.head = head.AddImage(Theme.PrimarySoft, AvatarSize / 2);
        panel.headLoader = head.AddComponent<ImageLoadBehaviour>();
        panel.headLoader._RawImage = panel.head;
        // No placeholders are passed: the soft fill of the head image shows until a picture
        // arrives, and PictureDisplay then turns the colour white so the picture is not tinted.
        panel.headLoader.m_ImageDisplayHandler = new PictureDisplay(panel.head);

        // Texts start 44 to the right of the ring, which is 220 + 16 = 236 wide.
        const float textLeft = Theme.PagePadding + AvatarSize + 16 + 44;
        panel.nick = Ui.Create("nick", header).TopBand(84, 178, textLeft, Theme.PagePadding)
            .AddText("", Theme.TitleSize, Theme.OnPrimary, TextAnchor.MiddleLeft);
        // One line each, ending in "…" at the edge: a long name must not run into the counters.
        panel.nick.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        panel.desc = Ui.Create("desc", header).TopBand(56, 266, textLeft, Theme.PagePadding)
            .AddText("", Theme.CaptionSize, OnHeaderSoft, TextAnchor.MiddleLeft);
        panel.desc.HorizontalOverflow = HorizontalWrapMode.Ellipsis;

        var profile = Ui.Create("GotoMainInfoBtn", header).At(new Vector2(0, 1), new Vector2(textLeft, -338), new Vector2(250, 72))
            .AddButton("我的主页 ›", new Color(255, 255, 255, 60), Theme.OnPrimary, Theme.SmallSize, 36);
        panel.GotoMainInfoBtn = profile;
    }

    private static void Counters(Node root, MyPagePanel panel)
    {
        // CountersHeight is a float, which selects the Card overload taking a height. An int would
        // be read as a number of rows and multiplied by RowHeight.
        var card = EntryList.Card(root, "Counters", CountersTop, CountersHeight);
        panel.fensiCountText = Counter(card, "fensiBtn", "粉丝", 0);
        panel.focusCountText = Counter(card, "focusBtn", "关注", 1);
        panel.coinCountText = Counter(card, "coinBtn", "友币", 2);
        // Separators stand at 1/3 and 2/3 of the width; the float divisor matters, as integer
        // division would put both at 0.
        for (var i = 1; i < 3; i++)
            Ui.Create("Separator" + i, card).At(new Vector2(i / 3f, 0.5f), Vector2.Zero, new Vector2(2, 100)).AddImage(Theme.Divider);

        // The badge rides on the fans counter's corner.
        var fans = panel.fensiCountText.Node.Parent!;
        var badge = Ui.Create("newFensi", fans).At(new Vector2(0.5f, 1), new Vector2(88, -34), new Vector2(76, 56));
        badge.AddImage(Theme.Badge, 28);
        // The text must stay a direct child of the badge, since SetUserInfo shows and hides the
        // badge as this text's parent.
        panel.newFensiCountText = Ui.Label(badge, "newFensiCountText", "0", Theme.SmallSize, Theme.OnPrimary);
        badge.SetActive(false);
    }

    // One counter: the button fills a third of the card; the count above its caption.
    private static Text Counter(Node card, string name, string caption, int column)
    {
        var node = Ui.Create(name, card);
        // Anchors with zero offsets stretch the node over its third at any card width; column 1
        // spans 1/3 to 2/3.
        node.AnchorMin = new Vector2(column / 3f, 0);
        node.AnchorMax = new Vector2((column + 1) / 3f, 1);
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.OffsetMin = Vector2.Zero;
        node.OffsetMax = Vector2.Zero;
        var background = node.AddImage(Color.White, Theme.CardRadius, raycastTarget: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;
        // Transparent at rest, so the card shows through, while the image remains the raycast
        // target for taps.
        button.NormalColor = Color.Transparent;
        button.HighlightedColor = Color.Transparent;
        button.PressedColor = Theme.ButtonNeutral;
        Ui.Create("caption", node).BottomBand(60, 40).AddText(caption, Theme.CaptionSize, Theme.TextSecondary);
        // MyPagePanel finds the fans, focus and coin buttons as the parents of these texts, so a
        // node put in between would leave the counter without its click handler.
        var count = Ui.Create(CountName(name), node).TopBand(90, 36).AddText("0", Theme.TitleSize, Theme.TextPrimary);
        return count;
    }

    /// <summary>
    /// Any name other than the first two yields "coinCountText", so a further counter needs its own
    /// case.
    /// </summary>
    private static string CountName(string button) => button switch
    {
        "fensiBtn" => "fensiCountText",
        "focusBtn" => "focusCountText",
        _ => "coinCountText",
    };
}
