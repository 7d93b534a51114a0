using System.Numerics;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// The chat row: a round avatar with the red unread badge on its corner, the nickname, the newest
/// message's time at the right, its preview in grey below, a hairline under the texts, and the red
/// delete option that a long press reveals at the row's right end. Nodes carrying a field are named
/// after it. Main loop only.
/// </summary>
public static class ChatListRowTemplate
{
    public const float RowHeight = 196f;
    public const float AvatarSize = 144f;
    public const float TextLeft = 232f;

    /// <summary>The list settings of the chat list.</summary>
    public static ChatListParams Parameters(IConsoleLog? console) => new()
    {
        ContentPadding = new Padding(0, 0, 8, 48),
        ContentSpacing = 0,
        DefaultItemSize = RowHeight,
        BufferMargin = RowHeight,
        ItemTemplate = () => Build(console).Node,
    };

    public static ChatListItemBehaviour Build(IConsoleLog? console)
    {
        var root = Ui.Create("ChatListItem");
        root.SizeDelta = new Vector2(1080, RowHeight);
        var background = root.AddImage(Theme.Card, raycastTarget: true);

        var head = Ui.Create("Head", root).At(new Vector2(0f, 0.5f), new Vector2(Theme.Padding, 0), new Vector2(AvatarSize, AvatarSize));
        head.AddImage(Theme.PrimarySoft, AvatarSize / 2);
        head.AddComponent<ImageLoadBehaviour>();

        // The badge: a white rim around a red pill, on the avatar's upper right corner.
        var badge = Ui.Create("add", head).At(new Vector2(1f, 1f), new Vector2(18, 12), new Vector2(64, 56));
        badge.AddImage(Theme.Card, 28);
        Ui.Create("Fill", badge).Fill(5, 5, 5, 5).AddImage(Theme.Badge, 23);
        Ui.Label(badge, "Text", "", 28, Theme.OnPrimary);
        badge.SetActive(false);

        var nick = Ui.Create("NickText", root).At(new Vector2(0f, 1f), new Vector2(TextLeft, -40), new Vector2(540, 60))
            .AddText("", Theme.BodySize + 2, Theme.TextPrimary, TextAnchor.MiddleLeft);
        nick.HorizontalOverflow = HorizontalWrapMode.Ellipsis;

        Ui.Create("lastmsgTimeText", root).At(new Vector2(1f, 1f), new Vector2(-Theme.Padding, -44), new Vector2(300, 52))
            .AddText("", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleRight);

        var preview = Ui.Create("lastmsgText", root).At(new Vector2(0f, 0f), new Vector2(TextLeft, 38), new Vector2(1080 - TextLeft - Theme.Padding, 56))
            .AddText("", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        preview.VerticalOverflow = VerticalWrapMode.Truncate;

        Ui.Create("Divider", root).BottomBand(2, 0, TextLeft).AddImage(Theme.Divider);

        var options = Ui.Create("expendPanel", root);
        options.AnchorMin = new Vector2(1f, 0f);
        options.AnchorMax = new Vector2(1f, 1f);
        options.Pivot = new Vector2(1f, 0.5f);
        options.SizeDelta = new Vector2(240, 0);
        var delete = Ui.Create("deleteBtn", options).Fill().AddButton("删除", Theme.Badge, Theme.OnPrimary, Theme.BodySize, 0);
        options.SetActive(false);

        var item = root.AddComponent<ChatListItemBehaviour>();
        item.Console = console;
        item.Loop = ClientApp.Current?.Loop;
        item.background = background;
        item.expendPanel = options;
        item.deleteBtn = delete;
        return item;
    }
}
