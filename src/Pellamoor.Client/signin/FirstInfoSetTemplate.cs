/*
 * Assembles the node tree of the first-profile page in code and returns its panel. Build lays out
 * the page from top to bottom, getting the two sex cards from SexChoice and the birthday picker
 * from BuildPicker, then adds the panel to the root and hands it these widgets and the caller's
 * form. From there the panel passes toggle changes and the confirmed date to that form, so the sex
 * shown here must agree with the form's starting value.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Signin;

/// <summary>
/// Builds the first-profile page: a heading, two large sex choices in one toggle group, the birthday
/// picker and the confirm button. Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class FirstInfoSetTemplate
{
    /// <summary>The birthday the picker starts with.</summary>
    public static readonly DateTime InitialBirthday = new(1998, 1, 1);

    /// <summary>The years the picker offers.</summary>
    public const int FirstYear = 1940;
    /// <summary>
    /// Both years go to SetRange, so the year of InitialBirthday has to stay between them.
    /// </summary>
    public const int LastYear = 2008;

    /// <summary>
    /// Anchor at the middle of the parent's top edge; offsets from it go down with negative y.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Color BoyColor = Color.FromHex("#5B8DEF");
    private static readonly Color GirlColor = Color.FromHex("#FF6F91");

    public static FirstInfoSetPanel Build(FirstProfileForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var root = Ui.Create(PanelName.NodeName(PanelName.FirstUserInfoSetPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        Ui.Create("Title", root).TopBand(100, 180, Theme.PagePadding, Theme.PagePadding)
            .AddText("完善个人资料", Theme.TitleSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        Ui.Create("Subtitle", root).TopBand(60, 290, Theme.PagePadding, Theme.PagePadding)
            .AddText("选择性别和生日，为你推荐合适的人", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);

        Caption(root, "SexCaption", "性别", 420);
        // The band is as high as the cards, 420, and starts at 500, which is 20 below the end of
        // its caption (420 + 60 = 480).
        var sex = Ui.Create("Sex", root).TopBand(420, 500);
        var group = sex.AddComponent<ToggleGroup>();
        // Cards 436 wide centred at -238 and 238 leave a gap of 40 between them: 238 - 218 = 20 on
        // each side of the middle.
        var boy = SexChoice(sex, "boy", "男", "男生", BoyColor, -238, group);
        var girl = SexChoice(sex, "girl", "女", "女生", GirlColor, 238, group);
        // Matches the form's initial Sex of 1, and raises no change event.
        boy.SetIsOnWithoutNotify(true);

        Caption(root, "BirthdayCaption", "生日", 1000);
        var picker = BuildPicker(root);

        var enter = Ui.Create("enterBtn", root).BottomBand(Theme.ButtonHeight, 140, Theme.PagePadding, Theme.PagePadding)
            .AddPrimaryButton("确定");

        // The panel's Awake uses boy, enterBtn and form, and its OnEnable also girl, so these
        // fields must be set before those run.
        var panel = root.AddComponent<FirstInfoSetPanel>();
        panel.panelType = PanelType.Single;
        panel.form = form;
        panel.boy = boy;
        panel.girl = girl;
        panel.enterBtn = enter;
        panel.dateTimePicker = picker;
        return panel;
    }

    private static void Caption(Node root, string name, string text, float top) =>
        Ui.Create(name, root).TopBand(60, top, Theme.PagePadding, Theme.PagePadding)
            .AddText(text, Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);

    private static Toggle SexChoice(Node parent, string name, string mark, string caption, Color color, float x, ToggleGroup group)
    {
        var node = Ui.Create(name, parent).At(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(436, 420));
        var card = node.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        var toggle = node.AddComponent<Toggle>();
        toggle.TargetGraphic = card;
        // Normal and highlighted share one colour, so only a press tints the card; the choice
        // itself is shown by the overlay set as Graphic.
        toggle.NormalColor = Theme.Card;
        toggle.HighlightedColor = Theme.Card;
        toggle.PressedColor = Theme.ButtonNeutral;
        // Drawn over the card and under the mark while chosen.
        var chosen = Ui.Create("Selected", node).Fill().AddImage(color with { A = 40 }, Theme.CardRadius);
        toggle.Graphic = chosen;
        var icon = Ui.Create("Icon", node).At(Top, new Vector2(0, -64), new Vector2(200, 200));
        // A radius of 100 on a 200 by 200 node makes a circle.
        icon.AddImage(color, 100);
        Ui.Label(icon, "Text", mark, 96, Theme.OnPrimary);
        Ui.Create("Text", node).BottomBand(80, 48).AddText(caption, Theme.BodySize, Theme.TextPrimary);
        toggle.Group = group;
        return toggle;
    }

    private static DatePicker BuildPicker(Node root)
    {
        var node = Ui.Create("dateTimePicker", root).At(Top, new Vector2(0, -1080), new Vector2(952, 440));
        node.AddImage(Theme.Card, Theme.CardRadius);
        var picker = node.AddComponent<DatePicker>();
        picker.SetRange(FirstYear, LastYear);
        // Set once per built page: the panel's OnEnable resets the sex but leaves the picked date.
        picker.SetValueWithoutNotify(InitialBirthday);
        return picker;
    }
}
