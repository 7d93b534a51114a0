/*
 * Assembles the sign-in page as a tree of nodes in code and returns the LoginPanel that drives it.
 * Build creates the root, has BuildHeader and BuildOtherWays add the decorative top and bottom,
 * and makes the card itself, with Field producing both inputs. It keeps the widgets it creates in
 * locals and hands them, with the form, to the panel at the end. Positions are fixed numbers that
 * depend on each other across the methods, so moving one block usually means checking its
 * neighbours. The class holds no state between calls.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Signin;

/// <summary>
/// Builds the sign-in page: a coloured header with the logo drawn in code, a card with the number
/// and code fields, the code button, the sign-in button and the agreement row, then quick entry, the
/// other-number link and the other sign-in ways. Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class LoginTemplate
{
    /// <summary>
    /// The colour tags show as colour only because Build turns RichText on for the label that draws
    /// this.
    /// </summary>
    public const string AgreementText =
        "我已阅读并同意<color=#F49037>《用户协议》</color>和<color=#F49037>《隐私政策》</color>";

    /// <summary>
    /// Horizontal centre of the parent's top edge; offsets from it are negative to go down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// The returned panel takes over the form and disposes it in OnDestroy, so each call needs a
    /// form of its own.
    /// </summary>
    public static LoginPanel Build(LoginForm form)
    {
        // Checked before any node exists, so a null form leaves no half-built page behind.
        ArgumentNullException.ThrowIfNull(form);
        var root = Ui.Create(PanelName.NodeName(PanelName.Login)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        BuildHeader(root);

        // The header ends 640 below the page top (760 high, starting 120 above it) and the card
        // starts at 620, so they overlap by 20. The card ends at 620 + 700 = 1320, which leaves 50
        // before the quick-entry button at 1370.
        var card = Ui.Create("Card", root).At(Top, new Vector2(0, -620), new Vector2(952, 700));
        card.AddImage(Theme.Card, Theme.CardRadius);
        var number = Field(card, "numberInput", "请输入手机号", top: 56, rightInset: 48, limit: 11);
        // The large right inset reserves room for the code button: text stops 56 + 320 = 376 from
        // the card's right edge, while the button reaches in 76 + 264 = 340.
        var code = Field(card, "codeInput", "请输入验证码", top: 224, rightInset: 320, limit: 8);

        var codeButton = Ui.Create("getCodeBtn", card).At(new Vector2(1f, 1f), new Vector2(-76, -238), new Vector2(264, 100));
        var codeButtonImage = codeButton.AddImage(Color.White, 50, raycastTarget: true);
        var getCode = codeButton.AddComponent<Button>();
        getCode.TargetGraphic = codeButtonImage;
        getCode.NormalColor = Theme.PrimarySoft;
        getCode.HighlightedColor = Theme.PrimarySoft;
        getCode.PressedColor = Theme.Divider;
        // Only a starting caption: the panel's Awake replaces it with the form's current one, and
        // CaptionChanged updates it from then on.
        var caption = Ui.Label(codeButton, "getCodeBtnText", LoginForm.ReadyCaption, Theme.CaptionSize, Theme.Primary);

        var login = Ui.Create("LoginBtn", card).TopBand(Theme.ButtonHeight, 408, 56, 56).AddPrimaryButton("登录");

        var agreement = Ui.Create("Agreement", card).TopBand(64, 584, 56, 56);
        var toggleNode = Ui.Create("argeenToggle", agreement).At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var ring = toggleNode.AddImage(Theme.Divider, 28, raycastTarget: true);
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.TargetGraphic = ring;
        toggle.NormalColor = Theme.Divider;
        toggle.HighlightedColor = Theme.Divider;
        var check = Ui.Create("Checkmark", toggleNode).Fill(10, 10, 10, 10).AddImage(Theme.Primary, 18);
        toggle.Graphic = check;
        // Consent starts unticked; the panel passes this state to the form with each code, sign-in
        // and quick-entry tap.
        toggle.SetIsOnWithoutNotify(false);
        // The left inset of 80 clears the 56 wide toggle and leaves a gap of 24.
        var terms = Ui.Create("Text", agreement).Fill(80).AddText(AgreementText, Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        terms.RichText = true;

        var quick = Ui.Create("phoneQuickEnterBtn", root).At(Top, new Vector2(0, -1370), new Vector2(952, Theme.ButtonHeight))
            .AddButton("本机号码一键登录", Theme.Card, Theme.Primary);
        var other = Ui.Create("otherPhoneEnterBtn", root).At(Top, new Vector2(0, -1530), new Vector2(420, 72))
            .AddButton("其他手机号登录", new Color(0, 0, 0, 0), Theme.TextSecondary, Theme.CaptionSize);

        BuildOtherWays(root);

        // The panel's Awake subscribes to the four buttons and reads the form and the caption
        // label, so the assignments below must be done before it runs.
        var panel = root.AddComponent<LoginPanel>();
        panel.panelType = PanelType.Single;
        panel.isLastPanel = true;
        panel.form = form;
        panel.numberInput = number;
        panel.codeInput = code;
        panel.argeenToggle = toggle;
        panel.getCodeBtn = getCode;
        panel.getCodeBtnText = caption;
        panel.LoginBtn = login;
        panel.phoneQuickEnterBtn = quick;
        panel.otherPhoneEnterBtn = other;
        return panel;
    }

    private static void BuildHeader(Node root)
    {
        // Reaches above the top edge, so only its lower corners show rounded.
        var header = Ui.Create("Header", root).TopBand(760, -120);
        header.AddImage(Theme.Primary, 96);
        var glow = Ui.Create("Glow", header).At(new Vector2(1f, 1f), new Vector2(140, 40), new Vector2(520, 520));
        glow.AddImage(new Color(255, 255, 255, 36), 260);

        // Offsets here count from the header's top, 120 above the page: 270 puts the logo 150
        // below the page's edge.
        var logo = Ui.Create("Logo", header).At(Top, new Vector2(0, -270), new Vector2(180, 180));
        logo.AddImage(Theme.Card, 54);
        var heart = Ui.Create("Mark", logo).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        heart.AddImage(Theme.Primary, 48);
        Ui.Create("Dot", heart).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36)).AddImage(Theme.Card, 18);

        Ui.Create("Title", header).TopBand(90, 490).AddText("欢迎来到 Pellamoor", Theme.TitleSize, Theme.OnPrimary);
        Ui.Create("Subtitle", header).TopBand(60, 590).AddText("遇见身边有趣的人", Theme.CaptionSize, new Color(255, 255, 255, 220));
    }

    private static void BuildOtherWays(Node root)
    {
        var ways = Ui.Create("OtherWays", root).BottomBand(240, 40);
        Ui.Create("Caption", ways).TopBand(50).AddText("其他登录方式", Theme.SmallSize, Theme.TextHint);
        Way(ways, "WeChatBtn", Icons.WeChat, Color.FromHex("#2DBE60"), -110);
        Way(ways, "QQBtn", Icons.Penguin, Color.FromHex("#3A9BF0"), 110);
    }

    /// <summary>
    /// The offset x is from the parent's centre: with -110 and 110, two discs 120 wide stand 100
    /// apart. The radius of 60 is half the size, which makes the square a circle.
    /// </summary>
    private static void Way(Node parent, string name, VectorIcon mark, Color color, float x)
    {
        var node = Ui.Create(name, parent).At(new Vector2(0.5f, 0f), new Vector2(x, 30), new Vector2(120, 120));
        node.AddImage(color, 60);
        Icons.Place(node, "Mark", mark, Theme.OnPrimary, 24);
    }

    /// <summary>A rounded digits-only field <paramref name="top"/> below the card's top edge.</summary>
    private static InputField Field(Node card, string name, string placeholder, float top, float rightInset, int limit)
    {
        var node = Ui.Create(name, card).TopBand(Theme.ButtonHeight, top, 56, 56);
        var background = node.AddImage(Theme.ButtonNeutral, Theme.ButtonRadius, raycastTarget: true);
        var hint = Ui.Create("Placeholder", node).Fill(48, rightInset).AddText(placeholder, Theme.BodySize, Theme.TextHint, TextAnchor.MiddleLeft);
        // Same insets as the placeholder, so typed text begins exactly where the hint stood.
        var text = Ui.Create("Text", node).Fill(48, rightInset).AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = node.AddInputField(background, text, hint, Theme.Divider);
        input.ContentType = InputContentType.Pin;
        input.CharacterLimit = limit;
        return input;
    }
}
