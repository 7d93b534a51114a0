using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Conversation;

/// <summary>
/// A row of the history search's hits: the peer's nickname, the message's time at the right, and
/// below them the message text around the hit with the hit in the accent colour. Main loop only.
/// </summary>
public static class SearchResultRowTemplate
{
    public const float RowHeight = 176f;

    /// <summary>The list settings of the hits list.</summary>
    public static ListParams Parameters() => new()
    {
        ContentPadding = new Padding(0, 0, 8, 48),
        ContentSpacing = 0,
        DefaultItemSize = RowHeight,
        BufferMargin = RowHeight,
        ItemTemplate = () => Build().Node,
    };

    public static SearchResultItemBehaviour Build()
    {
        var root = Ui.Create("searchResult");
        root.SizeDelta = new Vector2(1080, RowHeight);
        var background = root.AddImage(Theme.Card, raycastTarget: true);

        var nick = Ui.Create("NickText", root).At(new Vector2(0f, 1f), new Vector2(Theme.Padding, -36), new Vector2(620, 56))
            .AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        nick.VerticalOverflow = VerticalWrapMode.Truncate;

        Ui.Create("TimeText", root).At(new Vector2(1f, 1f), new Vector2(-Theme.Padding, -40), new Vector2(300, 52))
            .AddText("", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleRight);

        var content = Ui.Create("ContentText", root).At(new Vector2(0f, 0f), new Vector2(Theme.Padding, 34), new Vector2(1080 - 2 * Theme.Padding, 56))
            .AddText("", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        content.VerticalOverflow = VerticalWrapMode.Truncate;
        content.RichText = true;

        Ui.Create("Divider", root).BottomBand(2, 0, Theme.Padding).AddImage(Theme.Divider);

        var item = root.AddComponent<SearchResultItemBehaviour>();
        item.background = background;
        return item;
    }
}
