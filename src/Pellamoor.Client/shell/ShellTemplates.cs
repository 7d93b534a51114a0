using System.Numerics;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The shell's own pieces of the main interface: the bottom menu, the short message panel and the
/// prompts layer with its five prompts. Each root is named after the field that holds it, each button
/// after its field. Main loop only.
/// </summary>
public static class ShellTemplates
{
    /// <summary>
    /// Row order is a contract: the row index also selects the size, radius and glyph in IconSize,
    /// IconRadius and DrawGlyph, and BuildButtomMenu assigns buttons and icons to the menu's fields
    /// by fixed index. Moving a row means changing all of these together.
    /// </summary>
    private static readonly (string Button, string Icon, string Caption)[] Tabs =
    [
        ("MainPageBtn", "mainIcon", "首页"),
        ("ActivePageBtn", "activeIcon", "动态"),
        ("MessagePageBtn", "messageIcon", "消息"),
        ("MyPageBtn", "myIcon", "我的"),
    ];

    /// <summary>The bottom menu "ButtomMainMenuPanel": four tabs, the badge on the message tab.</summary>
    public static ButtomMenu BuildButtomMenu()
    {
        var root = Ui.Create("ButtomMainMenuPanel").BottomBand(Theme.BottomMenuHeight);
        root.AddImage(Theme.Card, raycastTarget: true);
        root.AddCanvasGroup();
        Ui.Create("Divider", root).TopBand(2).AddImage(Theme.Divider);

        // The arrays and the quarter-width anchors below assume exactly four rows in Tabs; a fifth
        // row would run past the arrays.
        var buttons = new Button[4];
        var icons = new Image[4];
        var captions = new Text[4];
        Text? count = null;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (buttonName, iconName, caption) = Tabs[i];
            var tab = Ui.Create(buttonName, root);
            // Each tab spans a quarter of the bar by anchors alone, so it follows the bar's width.
            // Tab 2, for example, runs from 0.5 to 0.75. The float divisor matters, since integer
            // division would give 0 for the left edge of all four.
            tab.AnchorMin = new Vector2(i / 4f, 0);
            tab.AnchorMax = new Vector2((i + 1) / 4f, 1);
            tab.OffsetMin = Vector2.Zero;
            tab.OffsetMax = Vector2.Zero;
            // The invisible image makes the whole tab area tappable; the icon and caption are not
            // raycast targets themselves.
            var hit = tab.AddImage(Color(0, 0, 0, 0), raycastTarget: true);
            buttons[i] = tab.AddComponent<Button>();
            buttons[i].TargetGraphic = hit;

            // The pivot equals the top-centre anchor, so the icon's top edge lies 28 below the
            // bar's top. A 62-high icon ends at 90, and the caption band (18 + 56 up from the
            // bottom of the 168-high bar) starts at 94, leaving 4 units between them.
            var icon = Ui.Create(iconName, tab).At(new Vector2(0.5f, 1f), new Vector2(0, -28), IconSize(i));
            icons[i] = icon.AddImage(Theme.TabUnmarked, IconRadius(i));
            DrawGlyph(i, icon);
            var label = Ui.Create("Text", tab).BottomBand(56, 18);
            captions[i] = label.AddText(caption, Theme.SmallSize, Theme.TabUnmarked);

            // Matched by name, not index, so renaming this row in Tabs would leave count null and
            // the menu without its badge text.
            if (buttonName == "MessagePageBtn")
            {
                // Shifted 52 right of the tab's centre, the 64-wide badge covers 20 to 84,
                // overlapping the icon's right edge. Its radius of 24 is half the height, which
                // gives round ends.
                var badge = Ui.Create("newMsgCount", tab).At(new Vector2(0.5f, 1f), new Vector2(52, -14), new Vector2(64, 48));
                badge.AddImage(Theme.Badge, 24);
                count = Ui.Create("newMsgCountText", badge).Fill().AddText("", 28, Theme.OnPrimary);
                badge.SetActive(false);
            }
        }

        var menu = root.AddComponent<ButtomMenu>();
        menu.MainPageBtn = buttons[0];
        menu.ActivePageBtn = buttons[1];
        menu.MessagePageBtn = buttons[2];
        menu.MyPageBtn = buttons[3];
        menu.mainIcon = icons[0];
        menu.activeIcon = icons[1];
        menu.messageIcon = icons[2];
        menu.myIcon = icons[3];
        menu.captions = captions;
        menu.newMsgCountText = count!;
        return menu;
    }

    /// <summary>
    /// What shows behind every panel: the page colour with the app's name, so the start (the agreement
    /// prompt, the moment before the first page) never shows an empty window.
    /// </summary>
    public static Node BuildBackdrop(Node parent)
    {
        // Nothing in the backdrop is a raycast target, so it takes no taps.
        var root = Ui.Create("Backdrop", parent).Fill();
        root.AddImage(Theme.Page);
        var mark = Ui.Create("Mark", root).At(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(220, 220));
        mark.AddImage(Theme.Primary, 64);
        Ui.Create("Dot", mark).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90)).AddImage(Theme.OnPrimary, 45);
        Ui.Create("Name", root).At(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 120))
            .AddText("Pellamoor", Theme.TitleSize + 12, Theme.TextPrimary);
        Ui.Create("Slogan", root).At(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(900, 80))
            .AddText("遇见身边有趣的人", Theme.BodySize, Theme.TextSecondary);
        return root;
    }

    private static Vector2 IconSize(int tab) => tab switch
    {
        0 => new Vector2(62, 58),
        1 => new Vector2(62, 62),
        2 => new Vector2(70, 56),
        _ => new Vector2(62, 62),
    };

    /// <summary>
    /// A radius of 31 on a 62 × 62 icon makes tabs 1 and 3 full circles; the other two stay rounded
    /// boxes.
    /// </summary>
    private static float IconRadius(int tab) => tab switch
    {
        0 => 14,
        1 => 31,
        2 => 22,
        _ => 31,
    };

    // Simple glyphs cut out of each icon in the bar's colour: a door (home), a ring (activity), three
    // dots (messages), a face (me). The icon's own colour shows the mark.
    private static void DrawGlyph(int tab, Node icon)
    {
        var centre = new Vector2(0.5f, 0.5f);
        switch (tab)
        {
            case 0:
                // Anchored to the icon's bottom edge rather than its centre, so the door stands on
                // the base of the house.
                Ui.Create("door", icon).At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(18, 26)).AddImage(Theme.Card, 6);
                break;
            case 1:
                Ui.Create("ring", icon).At(centre, Vector2.Zero, new Vector2(34, 34)).AddImage(Theme.Card, 17);
                break;
            case 2:
                // Dots sit at -16, 0 and 16; at 10 wide they leave gaps of 6.
                for (var d = -1; d <= 1; d++)
                    Ui.Create("dot", icon).At(centre, new Vector2(d * 16, 0), new Vector2(10, 10)).AddImage(Theme.Card, 5);
                break;
            default:
                Ui.Create("eye", icon).At(centre, new Vector2(-10, 7), new Vector2(9, 9)).AddImage(Theme.Card, 4.5f);
                Ui.Create("eye", icon).At(centre, new Vector2(10, 7), new Vector2(9, 9)).AddImage(Theme.Card, 4.5f);
                Ui.Create("smile", icon).At(centre, new Vector2(0, -11), new Vector2(24, 7)).AddImage(Theme.Card, 3.5f);
                break;
        }
    }

    /// <summary>The short message panel "ShowMsgPanel": a dark card in the middle of the screen.</summary>
    public static Home_ShowMsgPanel BuildShowMsgPanel()
    {
        var root = Ui.Create("ShowMsgPanel").At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 200));
        root.AddImage(Theme.MessageBackground, Theme.CardRadius);
        root.AddCanvasGroup();
        var panel = root.AddComponent<Home_ShowMsgPanel>();
        // The inset applies to left and right only, leaving 720 - 2 × 48 = 624 units for a line of
        // text.
        panel.msgText = Ui.Label(root, "msgText", "", Theme.BodySize, Theme.OnPrimary, inset: Theme.Padding);
        root.SetActive(false);
        return panel;
    }

    /// <summary>The banner's text while the service cannot be reached at start.</summary>
    public const string NetworkBannerText = "网络连接失败，正在重试…";

    /// <summary>
    /// A quiet band "NetworkBanner" under the top edge, over the pages: it takes no touches, so the
    /// stored chats stay usable beneath it. Hidden until the service cannot be reached.
    /// </summary>
    public static Node BuildNetworkBanner(Node parent)
    {
        var root = Ui.Create("NetworkBanner", parent).TopBand(64);
        var group = root.AddCanvasGroup();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        root.AddImage(Theme.ToastBackground);
        Ui.Label(root, "Text", NetworkBannerText, Theme.CaptionSize, Theme.OnPrimary);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds the prompts layer "Prompts" under <paramref name="parent"/> and hands its prompts to
    /// <paramref name="toast"/>. The toast gets a layer of its own, <paramref name="toastLayer"/>, for
    /// the caller to put above everything else on the canvas (the host's own sheets and dialogs included).
    /// </summary>
    public static Node BuildPrompts(Node parent, Toast toast, MainLoop loop, ISettingsStore settings, IAppControl app, IConsoleLog log, out Node toastLayer)
    {
        var layer = Ui.Create("Prompts", parent).Fill();

        var common = Dialog(layer, "commonToastPanel", null, "", "close", "取消", "enter", "确定", out var commonText, out var commonClose, out var commonEnter)
            .AddComponent<CommonToastPanel>();
        common.text = commonText;
        common.close = commonClose;
        common.enter = commonEnter;

        var recharge = Dialog(layer, "coinRecharetoast", "友币不足", "你的友币余额不足，充值后即可继续发送消息", "close", "取消", "enterRecharge", "去充值", out _, out var rechargeClose, out var rechargeEnter)
            .AddComponent<RechargeTipTost>();
        recharge.close = rechargeClose;
        recharge.enterRecharge = rechargeEnter;

        var firstOpen = Dialog(layer, "FirstOpenAppTip", "用户协议与隐私政策", TermsNotice, "noAgreeBtn", "不同意", "agreeBtn", "同意", out var terms, out var refuse, out var agree)
            .AddComponent<FirstOpenAppTipPanel>();
        terms.Alignment = TextAnchor.UpperLeft;
        terms.FontSize = Theme.CaptionSize;
        terms.LineSpacing = 1.25f;
        firstOpen.agreeBtn = agree;
        firstOpen.noAgreeBtn = refuse;
        firstOpen.Settings = settings;
        firstOpen.App = app;

        var operations = BuildOperationsSheet(layer, log);
        toastLayer = Ui.Create("ToastLayer").Fill();
        var toastPanel = BuildToast(toastLayer, loop);

        toast.Attach(loop, log, toastPanel, common, recharge, firstOpen, operations);
        return layer;
    }

    /// <summary>The terms notice of the first-open prompt, with the agreements named as links in text.</summary>
    public const string TermsNotice =
        "欢迎使用！我们非常重视你的个人信息和隐私保护。在你使用本应用前，请仔细阅读《用户协议》和《隐私政策》。\n\n"
        + "为了向你推荐附近的朋友，我们会在你授权后获取设备位置；为了发送语音消息，我们会在你使用时申请麦克风权限。"
        + "你可以随时在系统设置中关闭这些权限。\n\n点击“同意”即表示你已阅读并同意上述协议。";

    private static ToastPanel BuildToast(Node layer, MainLoop loop)
    {
        // The zero size is only a start: the layout group derives a preferred size from the text
        // plus padding, and the fitter applies it to this node.
        var root = Ui.Create("toast", layer).At(new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(0, 0));
        var group = root.AddCanvasGroup(0f);
        // Lets taps through to the page under the toast while it is showing.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        root.AddImage(Theme.ToastBackground, 56);
        var fitter = root.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var row = root.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(64, 64, 34, 34);
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var text = Ui.Create("toastText", root).AddText("", Theme.BodySize, Theme.OnPrimary);
        // Keeps a long line from wrapping, so the toast widens with its text.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var panel = root.AddComponent<ToastPanel>();
        panel.canvasgp = group;
        panel.toastText = text;
        panel.Loop = loop;
        root.SetActive(false);
        return panel;
    }

    private static ExpendOperationPanel BuildOperationsSheet(Node layer, IConsoleLog log)
    {
        var root = Ui.Create("expendOperationPanel", layer).Fill();
        var scrim = root.AddImage(Theme.Scrim, raycastTarget: true);
        // The full-screen scrim doubles as a button, handed to the panel as bgCancelBtn. Its
        // normal, highlighted and pressed colours are equal so that a press does not flash the
        // screen.
        var background = root.AddComponent<Button>();
        background.TargetGraphic = scrim;
        background.NormalColor = Theme.Scrim;
        background.HighlightedColor = Theme.Scrim;
        background.PressedColor = Theme.Scrim;
        // Three buttons and four gaps of 32 give 3 × 128 + 128 = 512. The buttons start at 32, 192
        // and 352 from the top, and the last ends at 480, leaving the fourth gap. Another button
        // needs both the height and these offsets changed.
        var sheet = Ui.Create("Sheet", root).BottomBand(3 * Theme.ButtonHeight + 4 * 32, 0);
        sheet.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        var report = Ui.Create("reportBtn", sheet).TopBand(Theme.ButtonHeight, 32, Theme.Padding, Theme.Padding).AddSecondaryButton("举报");
        var block = Ui.Create("blackBtn", sheet).TopBand(Theme.ButtonHeight, 64 + Theme.ButtonHeight, Theme.Padding, Theme.Padding).AddSecondaryButton("拉黑");
        var close = Ui.Create("cancelBtn", sheet).TopBand(Theme.ButtonHeight, 96 + 2 * Theme.ButtonHeight, Theme.Padding, Theme.Padding).AddButton("取消", Theme.Card, Theme.TextSecondary);
        var panel = root.AddComponent<ExpendOperationPanel>();
        panel.cancelBtn = close;
        panel.bgCancelBtn = background;
        panel.blackBtn = block;
        panel.reportBtn = report;
        panel.Console = log;
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A centred white card over a scrim: an optional title, a message and two buttons side by side
    /// (the quiet one left, the primary one right). Returns the hidden root.
    /// </summary>
    private static Node Dialog(Node layer, string name, string? title, string message, string leftName, string leftCaption,
        string rightName, string rightCaption, out Text text, out Button left, out Button right)
    {
        var root = Ui.Create(name, layer).Fill();
        // The scrim is a raycast target, so taps beside the card do not reach what lies beneath.
        root.AddImage(Theme.Scrim, raycastTarget: true);

        // The text area has two fixed heights, chosen by character count rather than by measuring:
        // up to 60 characters get 200, longer messages 600.
        var textHeight = message.Length > 60 ? 600f : 200f;
        var titleHeight = title is null ? 0f : 110f;
        // The fixed parts add up to 296, so the common prompt is 496 high, the recharge prompt 606
        // and the first-open prompt 1006. One Padding of the last term lies under the buttons, the
        // other between text and buttons.
        var height = Theme.Padding + 24 + titleHeight + textHeight + Theme.ButtonHeight + 2 * Theme.Padding;
        var card = Ui.Create("Card", root).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Theme.DialogWidth, height));
        card.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);

        // Running distance from the card's top: the text starts at 72 without a title and at 182
        // with one.
        var y = Theme.Padding + 24;
        if (title is not null)
        {
            Ui.Create("title", card).TopBand(titleHeight, y, Theme.Padding, Theme.Padding)
                .AddText(title, Theme.HeadingSize, Theme.TextPrimary);
            y += titleHeight;
        }

        text = Ui.Create("text", card).TopBand(textHeight, y, Theme.Padding + 8, Theme.Padding + 8)
            .AddText(message, Theme.BodySize, Theme.TextSecondary);
        text.LineSpacing = 1.2f;

        // Leaves 32 between the buttons: (880 - 96 - 32) / 2 = 376 each.
        var half = (Theme.DialogWidth - 2 * Theme.Padding - 32) / 2;
        left = Ui.Create(leftName, card).At(new Vector2(0, 0), new Vector2(Theme.Padding, Theme.Padding), new Vector2(half, Theme.ButtonHeight))
            .AddSecondaryButton(leftCaption);
        // The pivot is the bottom-right corner here, hence the negative x to move the button
        // inwards.
        right = Ui.Create(rightName, card).At(new Vector2(1, 0), new Vector2(-Theme.Padding, Theme.Padding), new Vector2(half, Theme.ButtonHeight))
            .AddPrimaryButton(rightCaption);
        // Callers add their panel component to the returned root after it is already inactive.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The type is written out because this file does not import the Rendering namespace.
    /// </summary>
    private static Platform.Rendering.Color Color(byte r, byte g, byte b, byte a) => new(r, g, b, a);
}
