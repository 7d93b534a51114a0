using Pellamoor.Service;

namespace Pellamoor.Moments;

/// <summary>
/// One list of posts (推荐, 同城 or one author's) and its paging: reloads from the newest, asks for the
/// next page by cursor when the reader nears the end, one request at a time. A reply meant for an
/// earlier reload or another feed is dropped, so switching tabs never files posts under the wrong one.
/// Likes go to the service and the post is replaced by the service's answer. Main loop only.
/// </summary>
public sealed class MomentsFeed(RequestManager api, int pageSize = MomentsFeed.DefaultPageSize)
{
    public const int DefaultPageSize = 20;

    private readonly List<PostInfo> posts = [];
    private string cursor = "";
    private int serial;

    /// <summary>Raised when the posts were replaced (a reload or another feed).</summary>
    public event Action? Reset;

    /// <summary>Raised with the index of the first post appended by a further page.</summary>
    public event Action<int>? Appended;

    /// <summary>Raised with the index of a post the service answered anew (a like).</summary>
    public event Action<int>? Changed;

    /// <summary>Raised when <see cref="State"/> changes.</summary>
    public event Action? StateChanged;

    /// <summary>Raised with a failure's text, for a toast.</summary>
    public event Action<string>? Failed;

    public IReadOnlyList<PostInfo> Posts => posts;

    public MomentFeed Feed { get; private set; } = MomentFeed.Recommended;

    /// <summary>When set, only this user's posts (the own posts page).</summary>
    public string? AuthorId { get; private set; }

    public FeedState State { get; private set; } = FeedState.Idle;

    /// <summary>Shows <paramref name="feed"/> (or one author's posts) from its newest post.</summary>
    public void Show(MomentFeed feed, string? authorId = null)
    {
        Feed = feed;
        AuthorId = authorId;
        Reload();
    }

    /// <summary>Starts again from the newest post; what is shown stays until the answer arrives.</summary>
    public void Reload()
    {
        var request = ++serial;
        SetState(FeedState.Loading);
        api.GetPosts(Feed, "", pageSize, AuthorId, page =>
        {
            if (request != serial)
                return;
            posts.Clear();
            posts.AddRange(page.list ?? []);
            cursor = page.cursor ?? "";
            Reset?.Invoke();
            SetState(page.hasMore ? FeedState.Idle : FeedState.End);
        }, failure => Fail(request, failure));
    }

    /// <summary>Asks for the next page unless one is on its way, the last failed, or all are loaded.</summary>
    public void LoadMore()
    {
        if (State != FeedState.Idle)
            return;
        var request = ++serial;
        SetState(FeedState.Loading);
        api.GetPosts(Feed, cursor, pageSize, AuthorId, page =>
        {
            if (request != serial)
                return;
            var first = posts.Count;
            // A post the reader already has (deleted and posted around a page edge) is not shown twice.
            var known = posts.Select(p => p.id).ToHashSet(StringComparer.Ordinal);
            posts.AddRange((page.list ?? []).Where(p => !known.Contains(p.id)));
            cursor = page.cursor ?? cursor;
            if (posts.Count > first)
                Appended?.Invoke(first);
            SetState(page.hasMore ? FeedState.Idle : FeedState.End);
        }, failure => Fail(request, failure));
    }

    /// <summary>After a failure: the footer's retry asks for what failed again.</summary>
    public void Retry()
    {
        if (State != FeedState.Failed)
            return;
        SetState(FeedState.Idle);
        if (posts.Count == 0)
            Reload();
        else
            LoadMore();
    }

    /// <summary>Likes the post, or takes the like back when it is liked already.</summary>
    public void ToggleLike(PostInfo post)
    {
        ArgumentNullException.ThrowIfNull(post);
        if (string.IsNullOrEmpty(post.id))
            return;
        api.LikePost(post.id, !post.liked, answer => Replace(post.id, answer), failure => Failed?.Invoke("操作失败：" + failure));
    }

    /// <summary>Takes a post out of the list (deleted by its author).</summary>
    public void Remove(string postId)
    {
        var index = posts.FindIndex(p => p.id == postId);
        if (index < 0)
            return;
        posts.RemoveAt(index);
        Reset?.Invoke();
    }

    /// <summary>Puts a post just made at the top.</summary>
    public void Prepend(PostInfo post)
    {
        ArgumentNullException.ThrowIfNull(post);
        posts.Insert(0, post);
        Reset?.Invoke();
    }

    /// <summary>Shows a post as it is now (liked or commented elsewhere) where the list holds it.</summary>
    public void Update(PostInfo post)
    {
        ArgumentNullException.ThrowIfNull(post);
        if (post.id is { } id)
            Replace(id, post);
    }

    private void Replace(string id, PostInfo answer)
    {
        var index = posts.FindIndex(p => p.id == id);
        if (index < 0)
            return;
        posts[index] = answer;
        Changed?.Invoke(index);
    }

    private void Fail(int request, string failure)
    {
        if (request != serial)
            return;
        SetState(FeedState.Failed);
        Failed?.Invoke("动态加载失败：" + failure);
    }

    private void SetState(FeedState state)
    {
        if (State == state)
            return;
        State = state;
        StateChanged?.Invoke();
    }
}
