using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Discovery;

/// <summary>
/// The user row of the main page and the fans and focus page: a white card with a round avatar, the
/// nickname, the sex badge with the age beside the distance, the self-description on one line and a
/// chat button. Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class UserRowTemplate
{
    public const float RowHeight = 232f;

    /// <summary>The list settings of a user list: padding around, spacing between, the row template.</summary>
    public static MainPageParams Parameters(IConsoleLog? console) => new()
    {
        ContentPadding = new Padding(32, 32, 24, 48),
        ContentSpacing = 20,
        DefaultItemSize = RowHeight,
        BufferMargin = RowHeight,
        ItemTemplate = () => Build(console).Node,
    };

    /// <summary>A user list filling <paramref name="parent"/>, with its pull gesture.</summary>
    public static MainPageScrollView BuildList(Node parent, IConsoleLog? console, out PullGesture pull)
    {
        var node = Ui.Create("scrollView_Adapter", parent).Fill();
        var view = node.AddComponent<MainPageScrollView>();
        view.Parameters = Parameters(console);
        pull = node.AddComponent<PullGesture>();
        return view;
    }

    public static UserInfoItem Build(IConsoleLog? console)
    {
        var root = Ui.Create("UserInfoItem");
        var card = root.AddImage(Color.White, 36, raycastTarget: true);
        var select = root.AddComponent<Button>();
        select.TargetGraphic = card;
        select.NormalColor = Theme.Card;
        select.HighlightedColor = Theme.Card;
        select.PressedColor = Theme.ButtonNeutral;

        var head = Ui.Create("headImage", root).At(new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(168, 168));
        head.AddImage(Theme.PrimarySoft, 84);
        var loader = head.AddComponent<ImageLoadBehaviour>();

        var nick = Ui.Create("nickText", root).At(new Vector2(0f, 1f), new Vector2(232, -34), new Vector2(500, 64))
            .AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        nick.HorizontalOverflow = HorizontalWrapMode.Ellipsis;

        // A thin rim under the badge, so a white badge still reads as one on the white card.
        Ui.Create("sexImgRim", root).At(new Vector2(0f, 1f), new Vector2(230, -108), new Vector2(120, 52)).AddImage(SexBadge.Rim, 26);
        var badge = Ui.Create("sexImgParent", root).At(new Vector2(0f, 1f), new Vector2(232, -110), new Vector2(116, 48));
        var badgeImage = badge.AddImage(Color.White, 24);
        var sex = Ui.Create("sexImg", badge).At(new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(40, 48))
            .AddText(SexBadge.girl, Theme.SmallSize, SexBadge.GirlIcon);
        var age = Ui.Create("ageText", badge).At(new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(56, 48))
            .AddText("", Theme.SmallSize, SexBadge.GirlIcon, TextAnchor.MiddleRight);

        var distance = Ui.Create("distenceText", root).At(new Vector2(0f, 1f), new Vector2(368, -110), new Vector2(300, 48))
            .AddText("", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleLeft);

        var desc = Ui.Create("decsText", root).At(new Vector2(0f, 0f), new Vector2(232, 28), new Vector2(500, 56))
            .AddText("", Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        desc.HorizontalOverflow = HorizontalWrapMode.Ellipsis;

        var chat = Ui.Create("chartBtn", root).At(new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(152, 76))
            .AddButton("聊天", Theme.PrimarySoft, Theme.Primary, Theme.SmallSize, 38);

        var item = root.AddComponent<UserInfoItem>();
        item.Console = console;
        item.selectBtn = select;
        item.headImage = loader;
        item.nickText = nick;
        item.sexImgParent = badgeImage;
        item.sexImg = sex;
        item.ageText = age;
        item.distenceText = distance;
        item.decsText = desc;
        item.chartBtn = chat;
        return item;
    }
}
