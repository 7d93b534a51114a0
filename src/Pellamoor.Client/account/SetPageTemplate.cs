/*
 * Creates the node tree of the profile editor and fills the fields of its SetPagePanel, which
 * holds the behaviour. Build attaches the panel first, then makes the bar, rows and album, and
 * lets BirthdaySheet and DescriptionSheet add their hidden sheets and store their own controls on
 * the panel. The work goes on after Build: SetPagePanel calls the tile factory for new photos,
 * then PlaceTile and FitAlbum whenever the shown tiles change. The sheets' starting positions have
 * to agree with the positions SetPagePanel slides them from and back to.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// Builds the profile editor: a top bar (back, title, save), the rows of avatar, nickname, birthday
/// and description, the album grid with its add tile, and the two sheets — the birthday wheel rising
/// from the bottom and the full-screen description editor. A pop-up. Nodes carrying a field are
/// named after it. Main loop only.
/// </summary>
public static class SetPageTemplate
{
    /// <summary>
    /// PlaceTile splits an index by this: tile 5 goes to column 5 % 4 = 1 and row 5 / 4 = 1, one
    /// tile and gap right and one down. The y offset is negative because cells are measured from
    /// the album's top left corner.
    /// </summary>
    public const int Columns = 4;
    public const float Gap = 16f;
    /// <summary>
    /// Solved so that four tiles and three gaps fill the 1080 wide canvas between the side
    /// paddings: 4 * TileSize + 48 = 1080 - 2 * Padding.
    /// </summary>
    public const float TileSize = (1080f - 2 * Theme.Padding - (Columns - 1) * Gap) / Columns;

    /// <summary>The years the birthday wheel offers.</summary>
    public const int FirstYear = 1940;
    public const int LastYear = 2008;

    private const float BarHeight = Theme.TopBarHeight + 60;
    private const float RowsTop = BarHeight + 32;

    public static SetPagePanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.InfoEditPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();
        // SetPagePanel.Awake adds listeners to the buttons without null checks, so every button it
        // uses has to be assigned by the time Awake runs.
        var panel = root.AddComponent<SetPagePanel>();
        // The back button depends on this value: OnBackBtn closes the editor only when the type is
        // pop.
        panel.panelType = PanelType.pop;

        var bar = TopBar(root, "编辑资料", "backBtn", "返回", "EnterBtn", "保存");
        panel.backBtn = bar.Left;
        panel.EnterBtn = bar.Right;

        var rows = EntryList.Card(root, "Rows", RowsTop, 4);
        panel.head = EntryList.Row(rows, 0, "head", "头像").Button;
        // A radius of 48 on a 96 square makes the avatar a circle.
        var avatar = Ui.Create("headImage", panel.head.Node).At(new Vector2(1, 0.5f), new Vector2(-104, 0), new Vector2(96, 96));
        panel.headImage = avatar.AddImage(Theme.PrimarySoft, 48);
        panel.headImageLoader = avatar.AddComponent<ImageLoadBehaviour>();
        panel.headImageLoader._RawImage = panel.headImage;
        // The loader and its display handler share the image that SetPagePanel also sets directly
        // when a new avatar is picked.
        panel.headImageLoader.m_ImageDisplayHandler = new PictureDisplay(panel.headImage);

        panel.nick = EntryList.Row(rows, 1, "nick", "昵称", null, chevron: false).Button;
        panel.nickInputField = Input(panel.nick.Node, "nickInputField", "请输入昵称", single: true);
        panel.nickInputField.CharacterLimit = 16;

        var (birthday, birthdayText) = EntryList.Row(rows, 2, "birstDay", "生日", null, "", "birthDayText");
        panel.birstDay = birthday;
        panel.birthDayText = birthdayText!;
        var (description, descriptionText) = EntryList.Row(rows, 3, "dec", "个性签名", null, "", "descContentText");
        panel.dec = description;
        panel.descContentText = descriptionText!;

        // The 4 repeats the row count given to EntryList.Card; adding a row means changing both,
        // or the album overlaps the card.
        var albumTop = RowsTop + 4 * EntryList.RowHeight + 48;
        Ui.Create("AlbumCaption", root).TopBand(60, albumTop, Theme.PagePadding, Theme.PagePadding)
            .AddText("我的相册", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        // Starts one row high; FitAlbum moves the bottom edge once the photos are known.
        var album = Ui.Create("PhotoParent", root).TopBand(TileSize, albumTop + 84, Theme.Padding, Theme.Padding);
        panel.PhotoParent = album;
        // Starts in the first cell, which is right for an empty album; SetPagePanel moves it
        // behind the last photo.
        var add = Ui.Create("photoAdd", album).At(new Vector2(0, 1), Vector2.Zero, new Vector2(TileSize, TileSize))
            .AddButton("+", Theme.ButtonNeutral, Theme.TextSecondary, 96, Theme.CardRadius);
        panel.photoAdd = add;
        // Makes a loose tile: SetPagePanel attaches it to PhotoParent and places it in the grid
        // afterwards.
        panel.photoItemTemplate = () => PictureTile.Build<PhotoImageItem>("PhotoImageItem", TileSize);

        BirthdaySheet(root, panel);
        DescriptionSheet(root, panel);
        return panel;
    }

    /// <summary>Puts album tile <paramref name="index"/> in its grid cell.</summary>
    public static void PlaceTile(Node tile, int index) =>
        tile.At(new Vector2(0, 1), new Vector2(index % Columns * (TileSize + Gap), -(index / Columns) * (TileSize + Gap)), new Vector2(TileSize, TileSize));

    /// <summary>Makes the album's box as tall as its rows of <paramref name="count"/> tiles.</summary>
    public static void FitAlbum(Node album, int count)
    {
        // Rounds up to whole rows: 4 tiles give 7 / 4 = 1, 5 give 8 / 4 = 2. Zero tiles still keep
        // one row, so the box never collapses.
        var rows = Math.Max(1, (count + Columns - 1) / Columns);
        // Measured down from OffsetMax.Y, so the top edge stays under the caption and only the
        // bottom moves. Two rows are 2 * TileSize + 16 high.
        album.OffsetMin = new Vector2(album.OffsetMin.X, album.OffsetMax.Y - (rows * TileSize + (rows - 1) * Gap));
    }

    /// <summary>A top bar with a title and a quiet button on each side.</summary>
    public static (Button Left, Button Right) TopBar(Node root, string title, string leftName, string left, string rightName, string right)
    {
        var bar = Ui.Create("TopBar", root).TopBand(BarHeight);
        bar.AddImage(Theme.Card);
        Ui.Create("Title", bar).Fill(0, 0, 60, 0).AddText(title, Theme.HeadingSize, Theme.TextPrimary);
        var leftButton = Ui.Create(leftName, bar).At(new Vector2(0, 0), new Vector2(Theme.Padding, 20), new Vector2(180, 110))
            .AddButton(left, Theme.Card, Theme.TextSecondary);
        var rightButton = Ui.Create(rightName, bar).At(new Vector2(1, 0), new Vector2(-Theme.Padding, 20), new Vector2(180, 110))
            .AddButton(right, Theme.Card, Theme.Primary);
        Ui.Create("Divider", bar).BottomBand(2).AddImage(Theme.Divider);
        return (leftButton, rightButton);
    }

    private static InputField Input(Node row, string name, string hint, bool single)
    {
        var node = Ui.Create(name, row).Fill(300, Theme.Padding, 20, 20);
        // Invisible but still a raycast target, so a tap anywhere in the field's area reaches the
        // input and not just one on its text.
        var background = node.AddImage(Color.Transparent, 0, raycastTarget: true);
        var anchor = single ? TextAnchor.MiddleRight : TextAnchor.UpperLeft;
        var placeholder = Ui.Create("Placeholder", node).Fill(12, 12, 8, 8).AddText(hint, Theme.BodySize, Theme.TextHint, anchor);
        var text = Ui.Create("Text", node).Fill(12, 12, 8, 8).AddText("", Theme.BodySize, Theme.TextPrimary, anchor);
        var input = node.AddInputField(background, text, placeholder, Color.Transparent);
        input.LineType = single ? InputLineType.SingleLine : InputLineType.MultiLineNewline;
        return input;
    }

    // A scrim over the page with the sheet below the bottom edge; the sheet's top rises to 860.
    private static void BirthdaySheet(Node root, SetPagePanel panel)
    {
        var scrim = Ui.Create("ChoiceTime", root).Fill();
        scrim.AddImage(Theme.Scrim, raycastTarget: true);
        var sheet = Ui.Create("ChoiceTimePanel", scrim);
        sheet.AnchorMin = new Vector2(0.5f, 0);
        sheet.AnchorMax = new Vector2(0.5f, 0);
        // With the pivot on the top edge and the anchor at the screen's bottom, AnchoredPosition.Y
        // is the height of the sheet's top: 0 hides it just below the screen, 860 shows it.
        sheet.Pivot = new Vector2(0.5f, 1);
        // The extra CardRadius stays below the screen edge when the sheet is up, so its rounded
        // bottom corners do not show.
        sheet.SizeDelta = new Vector2(1080, SetPagePanel.BirthdaySheetTop + Theme.CardRadius);
        sheet.AnchoredPosition = new Vector2(0.5f, 0);
        sheet.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        Ui.Create("Title", sheet).TopBand(120, 20).AddText("选择生日", Theme.BodySize, Theme.TextPrimary);
        panel.birstDayCancelBtn = Ui.Create("birstDayCancelBtn", sheet).At(new Vector2(0, 1), new Vector2(Theme.Padding, -24), new Vector2(180, 110))
            .AddButton("取消", Theme.Card, Theme.TextSecondary);
        panel.birstDaySaveBtn = Ui.Create("birstDaySaveBtn", sheet).At(new Vector2(1, 1), new Vector2(-Theme.Padding, -24), new Vector2(180, 110))
            .AddButton("确定", Theme.Card, Theme.Primary);
        var wheel = Ui.Create("dateTimePicker", sheet).At(new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(952, 560));
        panel.dateTimePicker = wheel.AddComponent<DatePicker>();
        panel.dateTimePicker.SetRange(FirstYear, LastYear);
        // The wheel's value when the user's birthday is empty or not in yyyy-MM-dd form, since
        // OnBirstDayBtn then leaves the wheel alone.
        panel.dateTimePicker.SetValueWithoutNotify(new DateTime(1998, 1, 1));
        panel.ChoiceTimePanel = sheet;
        // The scrim is what gets switched, and SetPagePanel reaches it as ChoiceTimePanel.Parent,
        // so the sheet has to stay its direct child.
        scrim.SetActive(false);
    }

    // A full-screen sheet waiting one screen below its place.
    private static void DescriptionSheet(Node root, SetPagePanel panel)
    {
        var sheet = Ui.Create("DescPanel", root).Fill();
        sheet.AddImage(Theme.Page, raycastTarget: true);
        var bar = TopBar(sheet, "个性签名", "descCancelBtn", "取消", "descSaveBtn", "完成");
        panel.descCancelBtn = bar.Left;
        panel.descSaveBtn = bar.Right;
        var box = Ui.Create("Box", sheet).TopBand(520, BarHeight + 32, Theme.Padding, Theme.Padding);
        box.AddImage(Theme.Card, Theme.CardRadius);
        panel.descInputField = Input(box, "descInputField", "介绍一下自己吧", single: false);
        // Replaces the insets set by Input, whose left inset of 300 leaves room for a row's label
        // that this box does not have.
        panel.descInputField.Node.Fill(Theme.Padding, Theme.Padding, 36, 36);
        panel.descInputField.CharacterLimit = 200;
        // Same offset that OnDecBtn starts its slide from and a closing slide returns to.
        sheet.AnchoredPosition = new Vector2(0.5f, -SetPagePanel.ScreenHeight);
        sheet.SetActive(false);
        panel.DescPanel = sheet;
    }
}
