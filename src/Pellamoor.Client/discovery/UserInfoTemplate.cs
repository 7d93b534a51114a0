/*
 * Assembles the profile page as a node tree in code, then hands its live parts to a panel
 * component that works with them afterwards. Siblings added later are drawn over earlier ones, so
 * creation order is layering: photo viewport, round buttons, sheet, action bar. The photo strip is
 * one node shared by the roll control, which moves it, and the panel, which receives it as the
 * parent for photos. Photo nodes are not made during the build; the panel gets a factory for them,
 * and a separate helper sets a photo's place within the strip.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Discovery;

/// <summary>
/// Builds the profile page: a full-width photo strip at the top with round back and more buttons
/// over it, a white sheet rising over the photos with the avatar, nickname, sex badge, age,
/// distance and self-description, and a bar with follow and chat at the bottom. Main loop only.
/// </summary>
public static class UserInfoTemplate
{
    /// <summary>The photos are as wide as the page, so one step of the strip is the page width.</summary>
    public const float PhotoSize = 1080f;

    /// <summary>
    /// Used as both anchor and pivot. With y pointing up, a negative y offset from here moves a
    /// node down and a positive x moves it right.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);

    public static UserInfoPanel Build(IConsoleLog? console, MainLoop? loop)
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.UserInfoPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        // The mask clips to this band, so photos placed beside the current one stay hidden until
        // the strip moves. The placeholder is added before the strip and therefore lies beneath
        // the photos.
        var viewport = Ui.Create("photoViewport", root).TopBand(PhotoSize);
        viewport.AddImage(Theme.PrimarySoft);
        viewport.AddComponent<RectMask>();
        Ui.Create("placeholder", viewport).At(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(220, 220)).AddImage(new Color(255, 255, 255, 150), 110);
        var strip = Ui.Create("rollPanel", viewport);
        strip.AnchorMin = TopLeft;
        strip.AnchorMax = TopLeft;
        strip.Pivot = TopLeft;
        strip.SizeDelta = new Vector2(PhotoSize, PhotoSize);
        strip.AnchoredPosition = Vector2.Zero;
        var roll = viewport.AddComponent<RollControlPanel>();
        roll.rollPanel = strip;
        // Has to agree with the step that photos are placed at, or the strip would come to rest
        // between two photos.
        roll.moveValue = PhotoSize;
        roll.Loop = loop;
        roll.Console = console;

        // Sits 120 above the viewport's bottom edge because the sheet covers the lowest 80, which
        // leaves 40 clear. It starts hidden with empty text; the roll control holds both the label
        // and the badge node.
        var counter = Ui.Create("photoIndex", viewport).At(new Vector2(1f, 0f), new Vector2(-40, 120), new Vector2(120, 60));
        counter.AddImage(new Color(0, 0, 0, 90), 30);
        roll.indexText = Ui.Label(counter, "Text", "", Theme.SmallSize, Theme.OnPrimary);
        roll.indexBadge = counter;
        counter.SetActive(false);

        var back = RoundButton(root, "backBtn", "‹", new Vector2(0f, 1f), new Vector2(40, -60));
        var more = RoundButton(root, "expendBtn", "···", new Vector2(1f, 1f), new Vector2(-40, -60));

        // Starts 1080 - 80 = 1000 below the top, so its rounded upper corners overlap the photos.
        // As a raycast target it takes touches that would otherwise fall through to what lies
        // beneath.
        var sheet = Ui.Create("Sheet", root).Fill(0, 0, PhotoSize - 80, 0);
        sheet.AddImage(Theme.Card, 64, raycastTarget: true);
        // A white ring around the avatar, behind it, lifts it off the photos.
        Ui.Create("ring", sheet).At(new Vector2(0f, 1f), new Vector2(Theme.PagePadding - 10, 100), new Vector2(220, 220)).AddImage(Theme.Card, 110);
        // The ring is 220 wide and starts 10 further left and 10 higher than this 200 avatar,
        // leaving an even border of 10. The avatar's top is 90 above the sheet's edge and its
        // bottom 110 below, so the nickname at -130 clears it by 20.
        var head = Ui.Create("headImage", sheet).At(new Vector2(0f, 1f), new Vector2(Theme.PagePadding, 90), new Vector2(200, 200));
        head.AddImage(Theme.PrimarySoft, 100);
        var headLoader = head.AddComponent<ImageLoadBehaviour>();

        var nick = Ui.Create("nickText", sheet).At(TopLeft, new Vector2(Theme.PagePadding, -130), new Vector2(900, 80))
            .AddText("", Theme.TitleSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        nick.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        // Larger than the badge by 2 on each side (136 by 60 against 132 by 56) and created first,
        // so only a thin outline shows around it.
        Ui.Create("sexImgRim", sheet).At(TopLeft, new Vector2(Theme.PagePadding - 2, -224), new Vector2(136, 60)).AddImage(SexBadge.Rim, 30);
        var badge = Ui.Create("sexImgParent", sheet).At(TopLeft, new Vector2(Theme.PagePadding, -226), new Vector2(132, 56));
        var badgeImage = badge.AddImage(Color.White, 28);
        var sex = Ui.Create("sexImg", badge).At(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(44, 56))
            .AddText(SexBadge.girl, Theme.CaptionSize, SexBadge.GirlIcon);
        var age = Ui.Create("ageText", badge).At(new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(64, 56))
            .AddText("", Theme.CaptionSize, SexBadge.GirlIcon, TextAnchor.MiddleRight);
        var distance = Ui.Create("distenceText", sheet).At(TopLeft, new Vector2(Theme.PagePadding + 160, -226), new Vector2(400, 56))
            .AddText("", Theme.CaptionSize, Theme.TextHint, TextAnchor.MiddleLeft);
        Ui.Create("descTitle", sheet).At(TopLeft, new Vector2(Theme.PagePadding, -330), new Vector2(600, 60))
            .AddText("个人简介", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var desc = Ui.Create("decsText", sheet).TopBand(200, 400, Theme.PagePadding, Theme.PagePadding)
            .AddText("", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        desc.LineSpacing = 1.3f;
        // As many lines as its band holds; a longer self-description ends in "…".
        desc.MaxLines = 3;

        // The height is one button plus padding above and below, which keeps the vertically
        // centred buttons off the bar's edges.
        var bar = Ui.Create("ActionBar", root).BottomBand(Theme.ButtonHeight + 2 * Theme.Padding);
        bar.AddImage(Theme.Card);
        Ui.Create("Divider", bar).TopBand(2).AddImage(Theme.Divider);
        var like = Ui.Create("likeBtn", bar).At(new Vector2(0f, 0.5f), new Vector2(Theme.PagePadding, 0), new Vector2(440, Theme.ButtonHeight))
            .AddSecondaryButton("关注");
        var chat = Ui.Create("chartBtn", bar).At(new Vector2(1f, 0.5f), new Vector2(-Theme.PagePadding, 0), new Vector2(440, Theme.ButtonHeight))
            .AddPrimaryButton("聊天");

        var panel = root.AddComponent<UserInfoPanel>();
        panel.panelType = PanelType.Single;
        panel.Console = console;
        panel.headImage = headLoader;
        panel.nickText = nick;
        panel.backBtn = back;
        panel.expendBtn = more;
        panel.chartBtn = chat;
        panel.likeBtn = like;
        panel.sexImg = sex;
        panel.sexImgParent = badgeImage;
        panel.ageText = age;
        panel.distenceText = distance;
        panel.decsText = desc;
        // The same node as the roll control's rollPanel: photos parented here travel with the
        // strip.
        panel.photoItemParent = strip;
        // Passed as a method, not called, so each invocation yields a fresh item.
        panel.photoItemTemplate = PhotoItem;
        panel.rollControl = roll;
        return panel;
    }

    /// <summary>Places photo <paramref name="index"/> of the strip: left to right, one step apart.</summary>
    public static void PlacePhoto(Node photo, int index, float step)
    {
        // Equal minimum and maximum anchors make SizeDelta the actual size rather than a
        // difference from the parent's size.
        photo.AnchorMin = TopLeft;
        photo.AnchorMax = TopLeft;
        photo.Pivot = TopLeft;
        photo.SizeDelta = new Vector2(step, PhotoSize);
        // Index 0 lies at the strip's left edge; with a step of 1080, index 2 lies at x = 2160.
        photo.AnchoredPosition = new Vector2(step * index, 0);
    }

    /// <summary>
    /// The node is created without a parent or position, so the caller has to attach and place it.
    /// </summary>
    private static PictureItem PhotoItem()
    {
        var node = Ui.Create("PictureItem");
        node.AddImage(Theme.PrimarySoft);
        var item = node.AddComponent<PictureItem>();
        item.loadBehaviour = node.AddComponent<ImageLoadBehaviour>();
        return item;
    }

    /// <summary>
    /// The corner radius 56 is half of 112, which turns the square into a circle.
    /// </summary>
    private static Button RoundButton(Node root, string name, string glyph, Vector2 anchor, Vector2 offset) =>
        Ui.Create(name, root).At(anchor, offset, new Vector2(112, 112))
            .AddButton(glyph, new Color(0, 0, 0, 90), Theme.OnPrimary, Theme.HeadingSize, 56);
}
