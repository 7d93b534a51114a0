/*
 * Assembles the report page in code and returns its ReportSelectPanel with the fields already
 * pointing at the controls made here. Build works down the page by offsets from the top edge,
 * deriving the description and evidence positions from the heights above them, while the submit
 * button hangs from the bottom edge. ReasonRow and Description each make one block and hand back
 * the control that Build stores on the panel. Evidence tiles are not made during Build; the panel
 * receives ImageItem as a factory. Labels, toggles and ReportSelectPanel.Reasons are matched by
 * index, so their orders have to change together.
 */
using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// Builds the report page: a top bar with back, the seven reasons as check rows, the description,
/// the evidence row (tiles, then the add button) and the submit button. Nodes carrying a field are
/// named after it. Main loop only.
/// </summary>
public static class ReportSelectTemplate
{
    /// <summary>The label of each reason row, in the order of <see cref="ReportSelectPanel.Reasons"/>.</summary>
    public static readonly string[] ReasonLabels =
        ["发布不当内容", "存在欺诈行为", "涉及未成年人相关", "冒充他人或官方", "广告、拉人", "辱骂、骚扰", "其他"];

    private const float TileSize = 240f;
    private const float RowHeight = 88f;
    private const float DescriptionHeight = 220f;

    public static ReportSelectPanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.ReportSelectPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        var bar = Ui.Create("TopBar", root).TopBand(Theme.TopBarHeight + 60);
        bar.AddImage(Theme.Card);
        Ui.Create("Title", bar).Fill(0, 0, 60, 0).AddText("举报", Theme.HeadingSize, Theme.TextPrimary);
        var back = Ui.Create("backBtn", bar).At(new Vector2(0, 0), new Vector2(Theme.Padding, 20), new Vector2(180, 110))
            .AddButton("返回", Theme.Card, Theme.TextSecondary);

        Caption(root, "ReasonCaption", "举报原因", 250);
        var toggles = new Toggle[ReasonLabels.Length];
        // Row i takes its node name from Reasons[i] and its text from ReasonLabels[i], so Reasons
        // needs at least as many entries as there are labels. Rows repeat every 96 units: the
        // first top is 320, the seventh 320 + 6 * 96 = 896.
        for (var i = 0; i < ReasonLabels.Length; i++)
            toggles[i] = ReasonRow(root, ReportSelectPanel.Reasons[i].Toggle, ReasonLabels[i], 320 + i * (RowHeight + 8));

        // With seven labels this is 320 + 7 * 96 + 24 = 1016, which puts the input at 1086 and the
        // evidence caption at 1016 + 70 + 220 + 32 = 1338. One more label pushes both down by 96,
        // towards the submit button, which does not move.
        var descriptionTop = 320 + ReasonLabels.Length * (RowHeight + 8) + 24;
        Caption(root, "DescriptionCaption", "补充描述", descriptionTop);
        var description = Description(root, descriptionTop + 70);

        var evidenceTop = descriptionTop + 70 + DescriptionHeight + 32;
        Caption(root, "EvidenceCaption", "证据截图（最多3张）", evidenceTop);
        var images = Ui.Create("imageParent", root).TopBand(TileSize, evidenceTop + 70, Theme.PagePadding, Theme.PagePadding);
        var row = images.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        // The group only positions its children and leaves their size alone, so the add button and
        // the tiles from ImageItem set TileSize themselves.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        var add = Ui.Create("addTextureBtn", images).At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(TileSize, TileSize))
            .AddButton("+", Theme.ButtonNeutral, Theme.TextSecondary, 96, Theme.CardRadius);

        var submit = Ui.Create("submitBtn", root).BottomBand(Theme.ButtonHeight, 80, Theme.PagePadding, Theme.PagePadding)
            .AddPrimaryButton("提交");

        // The toggles are handed over by position: index 0 has to be the content row and index 6
        // the other row. Fewer than seven labels would end in an index error here.
        var panel = root.AddComponent<ReportSelectPanel>();
        panel.panelType = PanelType.Single;
        panel.backBtn = back;
        panel.submitBtn = submit;
        (panel.contentToggle, panel.fraudToggle, panel.juvenilesToggle, panel.fakeToggle, panel.adsToggle, panel.riotToggle, panel.otherToggle) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5], toggles[6]);
        panel.descrInput = description;
        panel.imageParent = images;
        panel.addTextureBtn = add;
        // The method itself is passed, not a tile, so the panel can make a fresh one whenever it
        // needs it.
        panel.imageItemTemplate = ImageItem;
        return panel;
    }

    /// <summary>One evidence tile: the picture (tap shows delete) and its delete button in the corner.</summary>
    public static ReportImageItem ImageItem()
    {
        var item = PictureTile.Build<ReportImageItem>("ReportImageItem", TileSize);
        item.Node.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(TileSize, TileSize));
        // Keeps a non-square screenshot undistorted in the square tile. The lookup relies on
        // PictureTile.Build putting an Image on the item's own node.
        item.Node.GetComponent<Image>()!.PreserveAspect = true;
        return item;
    }

    /// <summary>
    /// A caption is 60 high and its content starts 70 below the caption's top, which leaves a gap
    /// of 10.
    /// </summary>
    private static void Caption(Node root, string name, string text, float top) =>
        Ui.Create(name, root).TopBand(60, top, Theme.PagePadding, Theme.PagePadding)
            .AddText(text, Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);

    // A check box on the left and the reason beside it; the whole row toggles.
    private static Toggle ReasonRow(Node root, string name, string label, float top)
    {
        var node = Ui.Create(name, root).TopBand(RowHeight, top, Theme.PagePadding, Theme.PagePadding);
        var background = node.AddImage(Theme.Card, Theme.ButtonRadius, raycastTarget: true);
        var toggle = node.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // Normal and highlighted share one colour, so only a press tints the row; the chosen state
        // shows through the Check node, set as the toggle's Graphic.
        toggle.NormalColor = Theme.Card;
        toggle.HighlightedColor = Theme.Card;
        toggle.PressedColor = Theme.ButtonNeutral;
        // The box spans 28 to 80 from the left edge, so the label's inset of 110 clears it.
        var box = Ui.Create("Box", node).At(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(52, 52));
        box.AddImage(Theme.Divider, 12);
        toggle.Graphic = Ui.Create("Check", box).Fill(8, 8, 8, 8).AddImage(Theme.Primary, 8);
        Ui.Create("Label", node).Fill(110, 28).AddText(label, Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        return toggle;
    }

    private static InputField Description(Node root, float top)
    {
        var node = Ui.Create("descrInput", root).TopBand(DescriptionHeight, top, Theme.PagePadding, Theme.PagePadding);
        var background = node.AddImage(Theme.Card, Theme.ButtonRadius, raycastTarget: true);
        // Hint and typed text share insets, size and anchor, so the text appears exactly where the
        // hint stood.
        var hint = Ui.Create("Placeholder", node).Fill(36, 36, 24, 24).AddText("请描述具体情况", Theme.CaptionSize, Theme.TextHint, TextAnchor.UpperLeft);
        var text = Ui.Create("Text", node).Fill(36, 36, 24, 24).AddText("", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.UpperLeft);
        var input = node.AddInputField(background, text, hint, Theme.ButtonNeutral);
        input.LineType = InputLineType.MultiLineNewline;
        input.CharacterLimit = 500;
        return input;
    }
}
