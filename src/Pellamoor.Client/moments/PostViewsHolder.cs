/*
 * Holds the parts of one recycled list row and fills them from its data, working out the row's
 * height along the way. CollectViews settles the kind from the root's name and finds the parts
 * that kind has; it must run before any binding, and parts of the other kinds stay null.
 * PostListView then calls the bind method matching the kind, again on each reuse, so a binding
 * must overwrite whatever the previous row left, including visibility and positions.
 */
using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Moments;

/// <summary>A built row: a post card or the footer, with the parts it binds. Main loop only.</summary>
public sealed class PostViewsHolder : ViewsHolder
{
    /// <summary>
    /// PostListView compares this with the model's kind before reusing a row, so it must agree with
    /// the parts that were collected.
    /// </summary>
    public RowKind Kind { get; private set; }

    public bool IsFooter => Kind == RowKind.Footer;

    internal ImageLoadBehaviour Avatar = null!;
    internal Button AvatarButton = null!;
    internal Text Nick = null!;
    internal Text Time = null!;
    internal Text Content = null!;
    internal Button FullTextButton = null!;
    internal Node Pictures = null!;
    /// <summary>
    /// Indexed by the picture's place in the post; PostListView hands that same index on when a
    /// cell is tapped.
    /// </summary>
    internal readonly List<(Node Node, ImageLoadBehaviour Loader, Button Tap)> Cells = [];
    internal Node Actions = null!;
    internal Button LikeButton = null!;
    internal Text LikeText = null!;
    internal Button OpenButton = null!;
    internal Button CommentButton = null!;
    internal Button DeletePostButton = null!;
    internal Text CommentText = null!;
    internal Button DeleteButton = null!;
    internal Button FooterButton = null!;
    internal Text FooterText = null!;

    public override void CollectViews()
    {
        base.CollectViews();
        // Any other root name counts as a post card, so renaming a footer or comment root in the
        // template sends it down the wrong branch.
        Kind = Root.Name switch { "FeedFooter" => RowKind.Footer, "CommentRow" => RowKind.Comment, _ => RowKind.Post };
        if (IsFooter)
        {
            FooterButton = Root.GetComponent<Button>()!;
            FooterText = Root.Find("footerText")!.GetComponent<Text>()!;
            return;
        }
        if (Kind == RowKind.Comment)
        {
            Avatar = Root.Find("avatar")!.GetComponent<ImageLoadBehaviour>()!;
            AvatarButton = Root.Find("avatar")!.GetComponent<Button>()!;
            Nick = Root.Find("nick")!.GetComponent<Text>()!;
            Time = Root.Find("time")!.GetComponent<Text>()!;
            Content = Root.Find("content")!.GetComponent<Text>()!;
            DeleteButton = Root.Find("deleteBtn")!.GetComponent<Button>()!;
            return;
        }
        Avatar = Root.Find("avatar")!.GetComponent<ImageLoadBehaviour>()!;
        AvatarButton = Root.Find("avatar")!.GetComponent<Button>()!;
        OpenButton = Root.GetComponent<Button>()!;
        Nick = Root.Find("nick")!.GetComponent<Text>()!;
        Time = Root.Find("time")!.GetComponent<Text>()!;
        Content = Root.Find("content")!.GetComponent<Text>()!;
        FullTextButton = Root.Find("fullTextBtn")!.GetComponent<Button>()!;
        Pictures = Root.Find("pictures")!;
        // All cells are collected once, however many pictures the first post has, because tap
        // handlers are attached only when the row is created.
        for (var i = 0; i < PostCardTemplate.MaxPictures; i++)
        {
            var cell = Pictures.Find("Pic" + i)!;
            Cells.Add((cell, cell.GetComponent<ImageLoadBehaviour>()!, cell.GetComponent<Button>()!));
        }
        Actions = Root.Find("actions")!;
        LikeButton = Actions.Find("likeBtn")!.GetComponent<Button>()!;
        LikeText = Actions.Find("likeBtn/Text")!.GetComponent<Text>()!;
        CommentButton = Actions.Find("commentBtn")!.GetComponent<Button>()!;
        DeletePostButton = Actions.Find("deletePostBtn")!.GetComponent<Button>()!;
        CommentText = Actions.Find("commentBtn/Text")!.GetComponent<Text>()!;
    }

    /// <summary>Shows <paramref name="model"/>'s post and lays the card out to fit it; 删除 only on <paramref name="own"/> posts.</summary>
    public void Bind(PostModel model, bool own, DateTimeOffset now, TimeZoneInfo zone)
    {
        var post = model.Post!;
        DeletePostButton.Node.SetActive(own);
        Avatar.Load(post.avatar ?? "");
        Nick.Value = post.nick ?? "";
        Time.Value = MomentTime.Text(post.createTime, now, zone);
        LikeText.Value = (post.liked ? "已赞 " : "赞 ") + post.likes.ToString(CultureInfo.InvariantCulture);
        LikeText.Color = post.liked ? Theme.Primary : Theme.TextSecondary;
        CommentText.Value = "评论 " + post.comments.ToString(CultureInfo.InvariantCulture);

        // y is the distance from the card's top to the next free spot; each block is placed at y
        // and then pushes it down.
        var y = PostCardTemplate.HeaderHeight;
        var text = post.content ?? "";
        Content.Value = text;
        if (text.Length == 0)
        {
            // Without text y does not move, so the pictures or actions follow the header directly.
            Content.Node.SetTopLeft(PostCardTemplate.Inset, y, PostCardTemplate.InnerWidth, 0);
            FullTextButton.Node.SetActive(false);
        }
        else
        {
            // The width has to be set before PreferredHeight is read, since wrapping depends on
            // it; the height of 10 is provisional and replaced below.
            Content.Node.SetTopLeft(PostCardTemplate.Inset, y, PostCardTemplate.InnerWidth, 10);
            var full = Content.PreferredHeight;
            var folded = Content.FontSize * Content.LineSpacing * 1.3f * PostCardTemplate.FoldedLines;
            // The extra unit keeps rounding from folding text that just fits: with a folded height
            // of 234, a full height of 234.5 stays open and 236 folds.
            var fold = !model.Expanded && full > folded + 1;
            var height = fold ? folded : full;
            Content.Node.SetTopLeft(PostCardTemplate.Inset, y, PostCardTemplate.InnerWidth, height);
            y += height + 12;
            FullTextButton.Node.SetActive(fold);
            if (fold)
            {
                FullTextButton.Node.SetTopLeft(PostCardTemplate.Inset - 20, y, 140, 56);
                y += 56;
            }
            // Unfolded text is followed by 12 + 12 = 24 units of space; folded text by 12 + 56 +
            // 12 = 80, which includes the button.
            y += 12;
        }

        var pictures = post.pictures ?? [];
        // URLs beyond the limit are ignored, which keeps the picture index within Cells.
        var count = Math.Min(pictures.Count, PostCardTemplate.MaxPictures);
        Pictures.SetActive(count > 0);
        if (count > 0)
        {
            var gridHeight = LayOutPictures(pictures, count);
            Pictures.SetTopLeft(PostCardTemplate.Inset, y, PostCardTemplate.InnerWidth, gridHeight);
            y += gridHeight + 16;
        }

        Actions.SetTopLeft(PostCardTemplate.Inset, y, PostCardTemplate.InnerWidth, PostCardTemplate.ActionsHeight);
        y += PostCardTemplate.ActionsHeight + 16;
        // The final y becomes the card's height, so a new block must add to y before this point.
        Root.Place(new Vector2(0, 1), new Vector2(PostCardTemplate.CardWidth, y));
    }

    /// <summary>Shows a comment; 删除 only when <paramref name="deletable"/>.</summary>
    public void BindComment(CommentInfo comment, bool deletable, DateTimeOffset now, TimeZoneInfo zone)
    {
        Avatar.Load(comment.avatar ?? "");
        Nick.Value = comment.nick ?? "";
        Time.Value = MomentTime.Text(comment.createTime, now, zone);
        Content.Value = comment.content ?? "";
        DeleteButton.Node.SetActive(deletable);
        // A deletable comment gives up 140 units of text width to the button, so the same text may
        // wrap to more lines.
        var width = PostCardTemplate.InnerWidth - PostCardTemplate.CommentAvatar - 24 - (deletable ? 140 : 0);
        Content.Node.SetTopLeft(PostCardTemplate.Inset + PostCardTemplate.CommentAvatar + 24, 80, width, 10);
        // Short or empty comments still get 48 units, making the smallest row 80 + 48 + 28 = 156
        // high.
        var height = MathF.Max(Content.PreferredHeight, 48);
        Content.Node.SetTopLeft(PostCardTemplate.Inset + PostCardTemplate.CommentAvatar + 24, 80, width, height);
        Root.Place(new Vector2(0, 1), new Vector2(PostCardTemplate.CardWidth, 80 + height + 28));
    }

    public void BindFooter(FeedState state, bool empty, string emptyText)
    {
        // The empty text appears only once the feed has ended; while loading or after a failure,
        // an empty list shows that state instead.
        FooterText.Value = state switch
        {
            FeedState.Loading => "加载中…",
            FeedState.Failed => "加载失败，点击重试",
            FeedState.End => empty ? emptyText : "没有更多了",
            _ => "",
        };
    }

    // One picture large; two or more three to a row.
    private float LayOutPictures(List<string> urls, int count)
    {
        // Runs over all cells rather than count, so those left visible by a previous post with
        // more pictures get hidden.
        for (var i = 0; i < Cells.Count; i++)
        {
            var (node, loader, _) = Cells[i];
            node.SetActive(i < count);
            if (i >= count)
                continue;
            if (count == 1)
            {
                node.SetTopLeft(0, 0, PostCardTemplate.SinglePicture, PostCardTemplate.SinglePicture);
            }
            else
            {
                // Cells fill left to right, then down: index 4 lands in column 1, row 1, both
                // counted from 0.
                var column = i % 3;
                var row = i / 3;
                node.SetTopLeft(column * (PostCardTemplate.GridCell + PostCardTemplate.PictureGap), row * (PostCardTemplate.GridCell + PostCardTemplate.PictureGap),
                    PostCardTemplate.GridCell, PostCardTemplate.GridCell);
            }
            loader.Load(urls[i]);
        }
        if (count == 1)
            return PostCardTemplate.SinglePicture;
        // Rounds up to whole rows: 3 pictures give 1, 4 give 2. Gaps lie only between rows, hence
        // one fewer than the rows.
        var rows = (count + 2) / 3;
        return rows * PostCardTemplate.GridCell + (rows - 1) * PostCardTemplate.PictureGap;
    }
}
