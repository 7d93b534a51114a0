using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Moments;

/// <summary>
/// The rows of a moments list: a post card — the author's round avatar, nickname and the post's age,
/// the text (folded after six lines with 全文), a grid of up to nine pictures, and the like and comment
/// counts — and the footer that says whether more is coming. Sizes in canvas units; the card lays its
/// parts out itself when bound (<see cref="PostViewsHolder"/>). Main loop only.
/// </summary>
public static class PostCardTemplate
{
    public const float CardWidth = 1016f;
    public const float Inset = 40f;
    public const float AvatarSize = 112f;
    public const float HeaderHeight = 40f + AvatarSize + 24f;
    public const float PictureGap = 12f;
    public const float SinglePicture = 600f;
    public const float FoldedLines = 6;
    public const float ActionsHeight = 96f;
    public const float FooterHeight = 140f;
    public const int MaxPictures = 9;

    /// <summary>Width of the text and the picture grid inside the card.</summary>
    public const float InnerWidth = CardWidth - 2 * Inset;

    /// <summary>A picture cell when there are two or more: three to a row.</summary>
    public const float GridCell = (InnerWidth - 2 * PictureGap) / 3;

    public static Node BuildCard()
    {
        var root = Ui.Create("PostCard");
        root.Place(new Vector2(0, 1), new Vector2(CardWidth, 400));
        var card = root.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        // A tap anywhere on the card that is not one of its buttons opens the post.
        var open = root.AddComponent<Button>();
        open.TargetGraphic = card;
        open.NormalColor = Theme.Card;
        open.HighlightedColor = Theme.Card;
        open.PressedColor = Theme.Card;

        AddLoadedPictureButton(Ui.Create("avatar", root).SetTopLeft(Inset, 40, AvatarSize, AvatarSize), Theme.PrimarySoft, AvatarSize / 2);

        Ui.Create("nick", root).SetTopLeft(Inset + AvatarSize + 28, 44, 640, 60)
            .AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        Ui.Create("time", root).SetTopLeft(Inset + AvatarSize + 28, 106, 640, 44)
            .AddText("", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleLeft);

        var text = Ui.Create("content", root).SetTopLeft(Inset, HeaderHeight, InnerWidth, 60)
            .AddText("", Theme.BodySize - 2, Theme.TextPrimary, TextAnchor.UpperLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;

        Ui.Create("fullTextBtn", root).SetTopLeft(Inset, HeaderHeight, 140, 56)
            .AddButton("全文", Theme.Card, Theme.Primary, Theme.CaptionSize, 0);

        var grid = Ui.Create("pictures", root).SetTopLeft(Inset, HeaderHeight, InnerWidth, GridCell);
        for (var i = 0; i < MaxPictures; i++)
            AddLoadedPictureButton(Ui.Create("Pic" + i, grid).SetTopLeft(0, 0, GridCell, GridCell), Theme.ButtonNeutral, 16);

        var actions = Ui.Create("actions", root).SetTopLeft(Inset, 0, InnerWidth, ActionsHeight);
        Ui.Create("likeBtn", actions).At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(240, 76))
            .AddButton("赞", Theme.ButtonNeutral, Theme.TextSecondary, Theme.CaptionSize, 38);
        Ui.Create("commentBtn", actions).At(new Vector2(0f, 0.5f), new Vector2(264, 0), new Vector2(240, 76))
            .AddButton("评论", Theme.ButtonNeutral, Theme.TextSecondary, Theme.CaptionSize, 38);
        Ui.Create("deletePostBtn", actions).At(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(140, 76))
            .AddButton("删除", Theme.Card, Theme.TextHint, Theme.CaptionSize, 38);
        return root;
    }

    public const float CommentAvatar = 80f;

    /// <summary>A comment under a post: the commenter's avatar and name, the text, its age, and 删除 where allowed.</summary>
    public static Node BuildComment()
    {
        var root = Ui.Create("CommentRow");
        root.Place(new Vector2(0, 1), new Vector2(CardWidth, 160));
        root.AddImage(Theme.Card, 0);
        AddLoadedPictureButton(Ui.Create("avatar", root).SetTopLeft(Inset, 24, CommentAvatar, CommentAvatar), Theme.PrimarySoft, CommentAvatar / 2);
        Ui.Create("nick", root).SetTopLeft(Inset + CommentAvatar + 24, 24, 560, 48)
            .AddText("", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        Ui.Create("time", root).SetTopLeft(CardWidth - Inset - 300, 24, 300, 48)
            .AddText("", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleRight);
        var text = Ui.Create("content", root).SetTopLeft(Inset + CommentAvatar + 24, 80, InnerWidth - CommentAvatar - 24, 56)
            .AddText("", Theme.BodySize - 4, Theme.TextPrimary, TextAnchor.UpperLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Ui.Create("deleteBtn", root).SetTopLeft(CardWidth - Inset - 120, 80, 120, 56)
            .AddButton("删除", Theme.Card, Theme.TextHint, Theme.SmallSize, 0);
        return root;
    }

    // A picture loaded from a URL that is also a button: shown in its own colours, darkened while pressed.
    private static void AddLoadedPictureButton(Node node, Color placeholder, float cornerRadius)
    {
        var image = node.AddImage(placeholder, cornerRadius, raycastTarget: true);
        node.AddComponent<ImageLoadBehaviour>();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.NormalColor = Color.White;
        button.HighlightedColor = Color.White;
        button.PressedColor = Theme.ButtonNeutral;
    }

    public static Node BuildFooter()
    {
        var root = Ui.Create("FeedFooter");
        root.Place(new Vector2(0, 1), new Vector2(CardWidth, FooterHeight));
        var hit = root.AddImage(Color.Transparent, raycastTarget: true);
        var retry = root.AddComponent<Button>();
        retry.TargetGraphic = hit;
        retry.NormalColor = Color.Transparent;
        retry.HighlightedColor = Color.Transparent;
        retry.PressedColor = Theme.ButtonNeutral;
        Ui.Label(root, "footerText", "", Theme.CaptionSize, Theme.TextHint);
        return root;
    }
}
