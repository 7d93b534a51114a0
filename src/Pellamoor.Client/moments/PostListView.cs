using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Moments;

/// <summary>One row of a moments list: a post, a comment under the post, or (with neither) the footer.</summary>
public sealed class PostModel
{
    public PostInfo? Post;

    public CommentInfo? Comment;

    /// <summary>The reader unfolded the text with 全文.</summary>
    public bool Expanded;

    /// <summary>The row's height still has to be read after its next binding.</summary>
    public bool HasPendingVisualSizeChange = true;

    public bool IsFooter => Post is null && Comment is null;

    // The card's texts as last built, with what they were built from: a recycled card binding the
    // same post again reuses them, so scrolling allocates nothing until a count or the age changes.
    private string? likeText;
    private (int Count, bool Liked) likeKey;
    private string? commentText;
    private int commentKey;
    private string? ageText;
    private (long Created, long Minutes) ageKey;

    /// <summary>"赞 N", or "已赞 N" when the reader likes it.</summary>
    public string LikeText(int likes, bool liked)
    {
        if (likeText is null || likeKey != (likes, liked))
        {
            likeKey = (likes, liked);
            likeText = (liked ? "已赞 " : "赞 ") + likes.ToString(CultureInfo.InvariantCulture);
        }
        return likeText;
    }

    /// <summary>"评论 N".</summary>
    public string CommentText(int comments)
    {
        if (commentText is null || commentKey != comments)
        {
            commentKey = comments;
            commentText = "评论 " + comments.ToString(CultureInfo.InvariantCulture);
        }
        return commentText;
    }

    /// <summary>The age of something made at <paramref name="createdSeconds"/>; told anew once a whole minute more has passed.</summary>
    public string AgeText(long createdSeconds, DateTimeOffset now, TimeZoneInfo zone)
    {
        // Whole minutes since it was made: no age text changes between two such steps.
        var key = (createdSeconds, Math.DivRem(now.ToUnixTimeSeconds() - createdSeconds, 60L).Quotient);
        if (ageText is null || ageKey != key)
        {
            ageKey = key;
            ageText = MomentTime.Text(createdSeconds, now, zone);
        }
        return ageText;
    }

    public RowKind Kind => Post is not null ? RowKind.Post : Comment is not null ? RowKind.Comment : RowKind.Footer;
}

/// <summary>The kinds of rows; a row is reused only for its own kind.</summary>
public enum RowKind
{
    Post,
    Comment,
    Footer,
}

/// <summary>A built row: a post card or the footer, with the parts it binds. Main loop only.</summary>
public sealed class PostViewsHolder : ViewsHolder
{
    public RowKind Kind { get; private set; }

    public bool IsFooter => Kind == RowKind.Footer;

    internal ImageLoadBehaviour Avatar = null!;
    internal Button AvatarButton = null!;
    internal Text Nick = null!;
    internal Text Time = null!;
    internal Text Content = null!;
    internal Button FullTextButton = null!;
    internal Node Pictures = null!;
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
        Time.Value = model.AgeText(post.createTime, now, zone);
        LikeText.Value = model.LikeText(post.likes, post.liked);
        LikeText.Color = post.liked ? Theme.Primary : Theme.TextSecondary;
        CommentText.Value = model.CommentText(post.comments);

        var y = PostCardTemplate.HeaderHeight;
        var text = post.content ?? "";
        Content.Value = text;
        if (text.Length == 0)
        {
            Content.Node.SetTopLeft(PostCardTemplate.Inset, y, PostCardTemplate.InnerWidth, 0);
            FullTextButton.Node.SetActive(false);
        }
        else
        {
            Content.Node.SetTopLeft(PostCardTemplate.Inset, y, PostCardTemplate.InnerWidth, 10);
            var full = Content.PreferredHeight;
            var folded = Content.FontSize * Content.LineSpacing * 1.3f * PostCardTemplate.FoldedLines;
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
            y += 12;
        }

        var pictures = post.pictures ?? [];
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
        Root.Place(new Vector2(0, 1), new Vector2(PostCardTemplate.CardWidth, y));
    }

    /// <summary>Shows a comment; 删除 only when <paramref name="deletable"/>.</summary>
    public void BindComment(PostModel model, bool deletable, DateTimeOffset now, TimeZoneInfo zone)
    {
        var comment = model.Comment!;
        Avatar.Load(comment.avatar ?? "");
        Nick.Value = comment.nick ?? "";
        Time.Value = model.AgeText(comment.createTime, now, zone);
        Content.Value = comment.content ?? "";
        DeleteButton.Node.SetActive(deletable);
        var width = PostCardTemplate.InnerWidth - PostCardTemplate.CommentAvatar - 24 - (deletable ? 140 : 0);
        Content.Node.SetTopLeft(PostCardTemplate.Inset + PostCardTemplate.CommentAvatar + 24, 80, width, 10);
        var height = MathF.Max(Content.PreferredHeight, 48);
        Content.Node.SetTopLeft(PostCardTemplate.Inset + PostCardTemplate.CommentAvatar + 24, 80, width, height);
        Root.Place(new Vector2(0, 1), new Vector2(PostCardTemplate.CardWidth, 80 + height + 28));
    }

    public void BindFooter(FeedState state, bool empty, string emptyText)
    {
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
                var column = i % 3;
                var row = i / 3;
                node.SetTopLeft(column * (PostCardTemplate.GridCell + PostCardTemplate.PictureGap), row * (PostCardTemplate.GridCell + PostCardTemplate.PictureGap),
                    PostCardTemplate.GridCell, PostCardTemplate.GridCell);
            }
            loader.Load(urls[i]);
        }
        if (count == 1)
            return PostCardTemplate.SinglePicture;
        var rows = (count + 2) / 3;
        return rows * PostCardTemplate.GridCell + (rows - 1) * PostCardTemplate.PictureGap;
    }
}

/// <summary>
/// The recycling list of a moments feed: one row per post and a footer after the last. Rows are
/// reused only for their own kind; a card is measured after its first binding and after it
/// unfolds. Binding a row near the end asks the feed for more. Main loop only.
/// </summary>
public sealed class PostListView : ListView<PostModel, PostViewsHolder>
{
    /// <summary>How close to the end a bound row asks for the next page.</summary>
    public const int LoadAheadRows = 3;

    private readonly PostModel footer = new();

    internal MomentsFeed? Feed;

    /// <summary>The clock and zone the cards' ages are told by.</summary>
    internal Func<DateTimeOffset> Now = () => DateTimeOffset.UtcNow;

    internal TimeZoneInfo Zone = TimeZoneInfo.Local;

    /// <summary>Raised when a card's avatar is tapped: open the author's profile.</summary>
    public event Action<PostInfo>? OpenAuthor;

    /// <summary>Raised with the post and the picture's place when a picture is tapped.</summary>
    public event Action<PostInfo, int>? OpenPicture;

    /// <summary>The signed-in user's id: their own posts show 删除.</summary>
    internal Func<string?> Me = () => Pellamoor.Signin.LoginManager.GetInstance().LoginInfo?.user?.id;

    /// <summary>Raised when 删除 is tapped on an own post.</summary>
    public event Action<PostInfo>? DeletePost;

    /// <summary>Raised when a card's like button is tapped.</summary>
    public event Action<PostInfo>? LikeRequested;

    /// <summary>Raised when a card or its comment button is tapped: open the post with its comments.</summary>
    public event Action<PostInfo>? OpenPost;

    /// <summary>Raised when a comment's avatar is tapped.</summary>
    public event Action<CommentInfo>? OpenCommenter;

    /// <summary>Raised when 删除 is tapped under a comment.</summary>
    public event Action<CommentInfo>? DeleteComment;

    /// <summary>Whether the signed-in user may delete a comment (their own, or any under their post).</summary>
    internal Func<CommentInfo, bool> MayDelete = _ => false;

    /// <summary>What the footer says; the feed's state unless the page says otherwise.</summary>
    internal Func<FeedState>? FooterState;

    /// <summary>Whether there is nothing to show (the footer then says <see cref="EmptyText"/>); no rows but the footer unless set.</summary>
    internal Func<bool>? IsEmpty;

    internal string EmptyText = "还没有动态";

    public ListData<PostModel> Items => Data ??= new ListData<PostModel>(this);

    /// <summary>A list of posts filling <paramref name="parent"/> (node "postList"), rows <paramref name="spacing"/> apart.</summary>
    public static PostListView Build(Node parent, float spacing, float defaultItemSize)
    {
        var list = Ui.Create("postList", parent).Fill().AddComponent<PostListView>();
        list.Parameters = new ListParams
        {
            ContentPadding = new Padding(32, 32, 24, 24),
            ContentSpacing = spacing,
            DefaultItemSize = defaultItemSize,
            BufferMargin = 600,
        };
        return list;
    }

    /// <summary>Shows <paramref name="feed"/>: its posts, the pages it adds, the posts it answers anew and its state.</summary>
    public void Follow(MomentsFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        Feed = feed;
        feed.Reset += ShowAll;
        feed.Appended += ShowAppended;
        feed.Changed += ShowChanged;
        feed.StateChanged += ShowState;
    }

    /// <summary>Shows the feed's posts anew.</summary>
    public void ShowAll()
    {
        var models = (Feed?.Posts ?? []).Select(p => new PostModel { Post = p }).Append(footer).ToList();
        Items.ResetItems(models);
    }

    /// <summary>Adds the feed's posts from <paramref name="first"/> on, before the footer.</summary>
    public void ShowAppended(int first)
    {
        var posts = Feed?.Posts ?? [];
        Items.InsertItems(Items.Count - 1, posts.Skip(first).Select(p => new PostModel { Post = p }));
    }

    /// <summary>Shows the post at <paramref name="index"/> again (liked, say).</summary>
    public void ShowChanged(int index)
    {
        if (Feed is null || index < 0 || index >= Items.Count - 1)
            return;
        Items[index].Post = Feed.Posts[index];
        if (GetItemViewsHolderIfVisible(index) is { } holder)
            UpdateViewsHolder(holder);
    }

    /// <summary>Shows the footer's state again.</summary>
    public void ShowState()
    {
        if (Items.Count > 0 && GetItemViewsHolderIfVisible(Items.Count - 1) is { } holder)
            UpdateViewsHolder(holder);
    }

    protected override void Awake()
    {
        base.Awake();
        Data ??= new ListData<PostModel>(this);
    }

    protected override bool IsRecyclable(PostViewsHolder potentiallyRecyclable, int indexOfItemThatWillBecomeVisible) =>
        potentiallyRecyclable.Kind == Items[indexOfItemThatWillBecomeVisible].Kind;

    /// <summary>Raised when the footer's retry is tapped; the feed retries when none listens.</summary>
    public event Action? RetryRequested;

    protected override PostViewsHolder CreateViewsHolder(int itemIndex)
    {
        var holder = new PostViewsHolder();
        var kind = Items[itemIndex].Kind;
        holder.Init(kind switch
        {
            RowKind.Footer => PostCardTemplate.BuildFooter,
            RowKind.Comment => PostCardTemplate.BuildComment,
            _ => PostCardTemplate.BuildCard,
        }, Content, itemIndex);
        if (kind == RowKind.Footer)
        {
            holder.FooterButton.OnClick.AddListener(() =>
            {
                if (RetryRequested is { } retry)
                    retry();
                else
                    Feed?.Retry();
            });
            return holder;
        }
        if (kind == RowKind.Comment)
        {
            holder.AvatarButton.OnClick.AddListener(() =>
            {
                if (CommentOf(holder) is { } comment)
                    OpenCommenter?.Invoke(comment);
            });
            holder.DeleteButton.OnClick.AddListener(() =>
            {
                if (CommentOf(holder) is { } comment)
                    DeleteComment?.Invoke(comment);
            });
            return holder;
        }
        holder.CommentButton.OnClick.AddListener(() => Raise(holder, OpenPost));
        holder.OpenButton.OnClick.AddListener(() => Raise(holder, OpenPost));
        holder.DeletePostButton.OnClick.AddListener(() => Raise(holder, DeletePost));
        holder.AvatarButton.OnClick.AddListener(() => Raise(holder, OpenAuthor));
        holder.LikeButton.OnClick.AddListener(() =>
        {
            if (PostOf(holder) is { } post)
                LikeRequested?.Invoke(post);
        });
        holder.FullTextButton.OnClick.AddListener(() =>
        {
            if (holder.ItemIndex < 0 || holder.ItemIndex >= Items.Count)
                return;
            Items[holder.ItemIndex].Expanded = true;
            Items[holder.ItemIndex].HasPendingVisualSizeChange = true;
            UpdateViewsHolder(holder);
        });
        for (var i = 0; i < holder.Cells.Count; i++)
        {
            var place = i;
            holder.Cells[i].Tap.OnClick.AddListener(() =>
            {
                if (PostOf(holder) is { } post)
                    OpenPicture?.Invoke(post, place);
            });
        }
        return holder;
    }

    protected override void UpdateViewsHolder(PostViewsHolder newOrRecycled)
    {
        var index = newOrRecycled.ItemIndex;
        if (index < 0 || index >= Items.Count)
            return;
        var model = Items[index];
        switch (model.Kind)
        {
            case RowKind.Footer:
                newOrRecycled.BindFooter(FooterState?.Invoke() ?? Feed?.State ?? FeedState.Idle, IsEmpty?.Invoke() ?? Items.Count == 1, EmptyText);
                return;
            case RowKind.Comment:
                newOrRecycled.BindComment(model, MayDelete(model.Comment!), Now(), Zone);
                NearEnd?.Invoke(index);
                break;
            default:
                newOrRecycled.Bind(model, model.Post!.userId is { } author && author == Me(), Now(), Zone);
                if (index >= Items.Count - 1 - LoadAheadRows)
                    Feed?.LoadMore();
                break;
        }
        if (model.HasPendingVisualSizeChange)
            ScheduleTwinPass();
    }

    protected override void OnItemHeightChangedPreTwinPass(PostViewsHolder viewsHolder)
    {
        base.OnItemHeightChangedPreTwinPass(viewsHolder);
        if (viewsHolder.ItemIndex >= 0 && viewsHolder.ItemIndex < Items.Count)
            Items[viewsHolder.ItemIndex].HasPendingVisualSizeChange = false;
    }

    protected override void OnItemIndexChangedDueInsertOrRemove(PostViewsHolder shiftedViewsHolder, int oldIndex, bool wasInsert, int removeOrInsertIndex)
    {
        base.OnItemIndexChangedDueInsertOrRemove(shiftedViewsHolder, oldIndex, wasInsert, removeOrInsertIndex);
        UpdateViewsHolder(shiftedViewsHolder);
    }

    /// <summary>Raised with the index of every bound comment row, so the page can load more near the end.</summary>
    internal Action<int>? NearEnd;

    private CommentInfo? CommentOf(PostViewsHolder holder) =>
        holder.ItemIndex >= 0 && holder.ItemIndex < Items.Count ? Items[holder.ItemIndex].Comment : null;

    private PostInfo? PostOf(PostViewsHolder holder) =>
        holder.ItemIndex >= 0 && holder.ItemIndex < Items.Count ? Items[holder.ItemIndex].Post : null;

    private void Raise(PostViewsHolder holder, Action<PostInfo>? handler)
    {
        if (PostOf(holder) is { } post)
            handler?.Invoke(post);
    }
}
