using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Moments;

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
                newOrRecycled.BindComment(model.Comment!, MayDelete(model.Comment!), Now(), Zone);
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
