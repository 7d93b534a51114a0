/*
 * Lays out the withdrawal page in code and hands its widgets to TakeOutPagePanel, which fills in
 * the account and balance and sends the application. Build makes the top bar and the cards at
 * fixed offsets, then has BindForm and RulesPage add two full-page layers that start hidden. Each
 * layer carries its own component and closes itself, while the panel only shows it by activating
 * its node. Amounts are judged by TakeOutRules, so the texts here that mention 200 coins must
 * agree with its CoinsPerYuan.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>
/// Builds the withdrawal page: the top bar with back and the rules button, the account card with
/// the bind button, the amount card with withdraw-all and the live tip, the submit button, and the
/// hidden bind form and rules page over it. Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class TakeOutTemplate
{
    /// <summary>
    /// The order here sets both the number drawn beside a rule and its place on the card. The card
    /// in RulesPage is sized for three entries: a fourth would end at 180 + 3 * 280 + 250 = 1270,
    /// beyond its height of 1180.
    /// </summary>
    public static readonly (string Name, string Description)[] Rules =
    [
        ("兑换比例", "每200友币可提现1元，按200友币的整数倍提现，不足200的部分留在余额中"),
        ("审核到账", "提交后进入审核，审核通过后打款到绑定的支付宝账号"),
        ("账号安全", "请绑定本人实名的支付宝账号，姓名与账号不符将无法到账"),
    ];

    /// <summary>
    /// Alpha 0, so a button given this colour shows its label without a visible background.
    /// </summary>
    private static readonly Color Clear = new(0, 0, 0, 0);

    public static TakeOutPagePanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.TakeoutPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        var back = WalletTemplates.TopBar(root, "提现");
        // Relies on TopBar having just added a node of exactly this name under root; the "!" only
        // quiets the compiler and does not guard against a missing node.
        var doc = Ui.Create("docBtn", root.Find("TopBar")!).At(new Vector2(1, 0), new Vector2(-Theme.Padding, 20), new Vector2(220, 110))
            .AddButton("提现说明", Theme.Card, Theme.Primary, Theme.CaptionSize);

        var accountCard = Ui.Create("AccountCard", root).TopBand(200, 250, Theme.PagePadding, Theme.PagePadding);
        accountCard.AddImage(Theme.Card, Theme.CardRadius);
        var mark = Ui.Create("Mark", accountCard).At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(96, 96));
        mark.AddImage(RechargePageTemplate.AliPayBlue, 24);
        Ui.Label(mark, "Text", "支", Theme.BodySize, Theme.OnPrimary);
        Ui.Create("Caption", accountCard).TopBand(56, 36, 170, 260).AddText("提现到支付宝", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        // The right inset of 250 clears the bind button, which takes 36 + 200 = 236. The panel's
        // Init replaces the hint with the bound account, or puts it back when there is none.
        var account = Ui.Create("aliAccount", accountCard).TopBand(70, 96, 170, 250).AddText(TakeOutPagePanel.BindHint, 40, Theme.TextPrimary, TextAnchor.MiddleLeft);
        // Keeps a long account on one line instead of wrapping it out of the 70-high band.
        account.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var bind = Ui.Create("bindAliBtn", accountCard).At(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(200, 90))
            .AddButton("绑定账号", Theme.PrimarySoft, Theme.Primary, Theme.CaptionSize, 45);

        var amountCard = Ui.Create("AmountCard", root).TopBand(560, 490, Theme.PagePadding, Theme.PagePadding);
        amountCard.AddImage(Theme.Card, Theme.CardRadius);
        Ui.Create("Caption", amountCard).TopBand(60, 40, 48, 48).AddText("提现友币", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = AmountField(amountCard);
        // Sits level with the amount field: 150 + 90 / 2 and 130 + 130 / 2 both put the middle 195
        // below the card's top.
        var all = Ui.Create("allTakeoutBtn", amountCard).At(new Vector2(1, 1), new Vector2(-40, -150), new Vector2(210, 90))
            .AddButton("全部提现", Clear, Theme.Primary, Theme.CaptionSize);
        Ui.Create("Divider", amountCard).TopBand(2, 290, 48, 48).AddImage(Theme.Divider);
        // The same text that TakeOutRules.Tip returns for an empty amount, so the tip is right
        // before anything is typed.
        var tip = Ui.Create("tipText", amountCard).TopBand(60, 316, 48, 48).AddText(TakeOutRules.AtLeastOneUnitTip, Theme.CaptionSize, Theme.Primary, TextAnchor.MiddleLeft);
        var balanceRow = Ui.Create("BalanceRow", amountCard).TopBand(60, 400, 48, 48);
        Ui.Create("Caption", balanceRow).Fill().AddText("当前余额（友币）", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        var balance = Ui.Create("balance", balanceRow).Fill(400).AddText("0", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleRight);

        Ui.Create("Note", root).TopBand(60, 1080, Theme.PagePadding, Theme.PagePadding)
            .AddText("提现申请提交后需要审核，请耐心等待", Theme.SmallSize, Theme.TextHint);
        // The panel disables this button while an application is under way and enables it again on
        // either outcome, so one tap cannot send two.
        var submit = Ui.Create("submitBtn", root).TopBand(Theme.ButtonHeight, 1180, Theme.PagePadding, Theme.PagePadding)
            .AddPrimaryButton("申请提现");

        // Added after the page's other nodes so that both layers lie over them when shown.
        var bindForm = BindForm(root);
        var rules = RulesPage(root);

        // The panel's Awake adds listeners to the buttons and the amount field and sets
        // BindAliPanel.TakeOutPage to itself, so all of these must be assigned before it runs.
        var panel = root.AddComponent<TakeOutPagePanel>();
        panel.panelType = PanelType.Single;
        panel.balance = balance;
        panel.aliAccount = account;
        panel.tipText = tip;
        panel.backBtn = back;
        panel.allTakeoutBtn = all;
        panel.docBtn = doc;
        panel.bindAliBtn = bind;
        panel.submitBtn = submit;
        panel.amountInputField = input;
        panel.BindAliPanel = bindForm;
        panel.takeOutTipPage = rules;
        return panel;
    }

    /// <summary>
    /// Makes the amount input. Its right inset of 270 leaves room for the withdraw-all button,
    /// which takes 40 + 210 = 250.
    /// </summary>
    private static InputField AmountField(Node card)
    {
        var node = Ui.Create("amountInputField", card).TopBand(130, 130, 48, 270);
        var background = node.AddImage(Theme.Card, 0, raycastTarget: true);
        var hint = Ui.Create("Placeholder", node).Fill().AddText("最少200", Theme.HeadingSize, Theme.TextHint, TextAnchor.MiddleLeft);
        var text = Ui.Create("Text", node).Fill().AddText("", 88, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = node.AddInputField(background, text, hint, Theme.Card);
        // This narrows what can be typed but does not replace the checks: a lone "." is still no
        // number, so Tip leaves the old tip and Check refuses it.
        input.ContentType = InputContentType.DecimalNumber;
        input.CharacterLimit = 12;
        return input;
    }

    /// <summary>
    /// Makes the bind form, hidden. Closing it only deactivates the node, so the same form is shown
    /// again next time, and BindAliPage does not clear its inputs.
    /// </summary>
    private static BindAliPage BindForm(Node root)
    {
        var form = Ui.Create("BindAliPanel", root).Fill();
        // Covers the whole page and takes the taps, so nothing beneath can be pressed while the
        // form is open.
        form.AddImage(Theme.Scrim, raycastTarget: true);
        var card = Ui.Create("Card", form).At(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(Theme.DialogWidth, 720));
        card.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        Ui.Create("title", card).TopBand(100, 48, Theme.Padding, Theme.Padding).AddText("绑定支付宝", Theme.HeadingSize, Theme.TextPrimary);
        var account = Field(card, "accountInput", "请输入支付宝账号（手机号或邮箱）", 180);
        var name = Field(card, "nameInput", "请输入账号实名姓名", 340);
        // Two buttons of this width, the gap of 32 between them and a padding on each side add up
        // to the dialog's width.
        var half = (Theme.DialogWidth - 2 * Theme.Padding - 32) / 2;
        var close = Ui.Create("closeBtn", card).At(new Vector2(0, 0), new Vector2(Theme.Padding, Theme.Padding), new Vector2(half, Theme.ButtonHeight))
            .AddSecondaryButton("取消");
        var submit = Ui.Create("submitBtn", card).At(new Vector2(1, 0), new Vector2(-Theme.Padding, Theme.Padding), new Vector2(half, Theme.ButtonHeight))
            .AddPrimaryButton("确认绑定");
        var page = form.AddComponent<BindAliPage>();
        page.closeBtn = close;
        page.submitBtn = submit;
        page.accountInput = account;
        page.nameInput = name;
        form.SetActive(false);
        return page;
    }

    /// <summary>
    /// Makes the rules layer, hidden. The corner cross and the bottom button do the same thing:
    /// each hides the layer.
    /// </summary>
    private static TakeOutTipPage RulesPage(Node root)
    {
        var page = Ui.Create("takeOutTipPage", root).Fill();
        page.AddImage(Theme.Scrim, raycastTarget: true);
        var card = Ui.Create("Card", page).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Theme.DialogWidth, 1180));
        card.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        Ui.Create("title", card).TopBand(100, 48, Theme.Padding, Theme.Padding).AddText("提现说明", Theme.HeadingSize, Theme.TextPrimary);
        var close = Ui.Create("closeBtn", card).At(new Vector2(1, 1), new Vector2(-32, -48), new Vector2(100, 100))
            .AddButton("×", Clear, Theme.TextSecondary, Theme.HeadingSize, 50);
        for (var i = 0; i < Rules.Length; i++)
            Benefit(card, i, Rules[i].Name, Rules[i].Description);
        var submit = Ui.Create("submitBtn", card).BottomBand(Theme.ButtonHeight, Theme.Padding, Theme.Padding, Theme.Padding)
            .AddPrimaryButton("我知道了");
        var rules = page.AddComponent<TakeOutTipPage>();
        rules.closeBtn = close;
        rules.submitBtn = submit;
        page.SetActive(false);
        return rules;
    }

    /// <summary>
    /// Draws one rule in a 250-high band every 280 units, which leaves 30 between them: tops at
    /// 180, 460 and 740, the last ending at 990. The description ends at 90 + 140 = 230, inside its
    /// band.
    /// </summary>
    private static void Benefit(Node card, int index, string name, string description)
    {
        var node = Ui.Create("BenefitsItem", card).TopBand(250, 180 + index * 280, Theme.Padding, Theme.Padding);
        var icon = Ui.Create("icon", node).At(new Vector2(0, 1), new Vector2(0, -10), new Vector2(80, 80)).AddImage(Theme.PrimarySoft, 40);
        // Numbers start at 1 while the index starts at 0.
        Ui.Label(icon.Node, "Text", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.BodySize, Theme.Primary);
        var nameText = Ui.Create("nameText", node).TopBand(70, 15, 110, 0).AddText(name, Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var descText = Ui.Create("descText", node).TopBand(140, 90, 110, 0).AddText(description, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        descText.LineSpacing = 1.2f;
        var item = node.AddComponent<BenefitsItem>();
        item.icon = icon;
        item.nameText = nameText;
        item.descText = descText;
    }

    /// <summary>
    /// Makes one text input of the bind form. The node's name tells the two apart; the form itself
    /// checks only that neither is empty, and the length is capped at 64 here.
    /// </summary>
    private static InputField Field(Node card, string name, string placeholder, float top)
    {
        var node = Ui.Create(name, card).TopBand(Theme.ButtonHeight, top, Theme.Padding, Theme.Padding);
        var background = node.AddImage(Theme.ButtonNeutral, Theme.ButtonRadius, raycastTarget: true);
        var hint = Ui.Create("Placeholder", node).Fill(48, 48).AddText(placeholder, Theme.CaptionSize, Theme.TextHint, TextAnchor.MiddleLeft);
        var text = Ui.Create("Text", node).Fill(48, 48).AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = node.AddInputField(background, text, hint, Theme.Divider);
        input.CharacterLimit = 64;
        return input;
    }
}
