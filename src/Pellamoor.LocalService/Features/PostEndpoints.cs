/*
 * Handles the moments requests of signed-in users: listing, publishing, liking, commenting,
 * deleting and reporting posts. Handlers check the input first, then change or read the PostStore,
 * and build post and comment replies through PostViews. PostViews also decides what a reader may
 * see, so liking, commenting and reporting go through its Visible check before anything is
 * written. Ids and cursors travel as decimal text and are parsed by TryId and TryCursor. Refusals
 * are returned as failed replies with a text for the user.
 */
using System.Globalization;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// The moments: a user posts up to <see cref="MaxPictures"/> of their own uploaded pictures and a
/// line of up to <see cref="MaxContentLength"/> characters; others read them newest first (everyone's,
/// or those of the reader's city), like them once and comment. Authors delete their own posts and
/// comments (and comments under their posts); anyone may report a post. Pages go by cursor: the reply
/// names the last post it holds, and the next page starts below it.
/// </summary>
internal static class PostEndpoints
{
    /// <summary>
    /// Both text limits are compared with the trimmed string's Length, which counts UTF-16 units:
    /// an emoji outside the basic plane takes two of the 500.
    /// </summary>
    public const int MaxContentLength = 500;
    public const int MaxCommentLength = 200;
    public const int MaxPictures = 9;
    public const int DefaultPageSize = 20;

    public static void MapPosts(this IEndpointRouteBuilder app)
    {
        var moments = app.MapGroup("/" + ApiPaths.Moments.Group).RequireToken();
        moments.MapPost(ApiPaths.Moments.List, List);
        moments.MapPost(ApiPaths.Moments.Publish, Publish);
        moments.MapPost(ApiPaths.Moments.Delete + "/{id}", Delete);
        moments.MapPost(ApiPaths.Moments.Like + "/{id}", Like);
        moments.MapPost(ApiPaths.Moments.Unlike + "/{id}", Unlike);
        moments.MapPost(ApiPaths.Moments.Comments, Comments);
        moments.MapPost(ApiPaths.Moments.Comment, Comment);
        moments.MapPost(ApiPaths.Moments.DeleteComment + "/{id}", DeleteComment);
        moments.MapPost(ApiPaths.Moments.Report, Report);
    }

    private static async Task<IResult> List(HttpContext http, PostStore posts, AccountStore accounts, PostViews views, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PostListBody>(http.Request, ct);
        var reader = http.CurrentUserId();
        // A missing, zero or negative page size becomes 20, and one above Paging.MaxPageSize is
        // cut to it, so the store is never asked for an unbounded page.
        var size = Math.Clamp(body.PageSize <= 0 ? DefaultPageSize : body.PageSize, 1, Paging.MaxPageSize);
        if (!TryCursor(body.Cursor, out var before))
            return ApiReply.Fail("cursor 无效");
        (PostFeed Feed, string Key) which;
        // A given user id wins over Type. Otherwise Type 1 picks the city feed and any other value
        // picks everyone's posts. The key passed to the store is the author id, the city or empty,
        // to match the feed.
        if (!string.IsNullOrEmpty(body.UserId))
        {
            if (!AccountStore.TryParseId(body.UserId, out var author) || accounts.Find(author) is null)
                return ApiReply.Fail("用户不存在");
            which = (PostFeed.Author, author.ToString(CultureInfo.InvariantCulture));
        }
        else if (body.Type == 1)
        {
            // The reader's located city; without one there is no same-city list to show.
            var city = accounts.Find(reader)?.City ?? "";
            if (city.Length == 0)
                return ApiReply.Ok(new PostPageDto());
            which = (PostFeed.City, city);
        }
        else
        {
            which = (PostFeed.Everyone, "");
        }

        // Asks for one post more than the page holds, to learn whether another page exists without
        // a count query. With size 20, 21 rows mean more: the extra one is dropped and the cursor
        // becomes the 20th post's id, so the dropped post opens the next page.
        var page = posts.Page(which.Feed, which.Key, before, size + 1, reader, views.HiddenFrom(reader));
        var more = page.Count > size;
        if (more)
            page.RemoveAt(page.Count - 1);
        // An empty page returns the caller's own cursor, so the client keeps its place instead of
        // jumping back to the start.
        return ApiReply.Ok(new PostPageDto
        {
            List = views.Of(page),
            Cursor = page.Count > 0 ? page[^1].Id.ToString(CultureInfo.InvariantCulture) : body.Cursor ?? "",
            HasMore = more,
        });
    }

    private static async Task<IResult> Publish(HttpContext http, PostStore posts, AccountStore accounts, FileStore files, PostViews views,
        ServiceClock clock, ILogger<PostStore> log, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PublishBody>(http.Request, ct);
        var author = http.CurrentUserId();
        // Trimmed before the checks, so text of spaces alone counts as empty and needs at least
        // one picture beside it.
        var content = (body.Content ?? "").Trim();
        var urls = body.Pictures ?? [];
        if (content.Length == 0 && urls.Count == 0)
            return ApiReply.Fail("动态内容为空");
        if (content.Length > MaxContentLength)
            return ApiReply.Fail($"动态内容过长 (at most {MaxContentLength} characters)");
        if (urls.Count > MaxPictures)
            return ApiReply.Fail($"图片过多 (at most {MaxPictures})");
        var pictures = new List<string>();
        // One picture that is not the author's own uploaded image refuses the whole post. Nothing
        // is stored before this loop ends, so a refusal leaves no partial post. The post keeps
        // file names rather than the URLs sent by the client.
        foreach (var url in urls)
        {
            if (files.OwnImage(author, url) is not { } file)
                return ApiReply.Fail("图片无效 (pictures must be images you uploaded)");
            pictures.Add(file.Name);
        }

        // The post is stored with the city the author's account has at this moment, or empty if it
        // has none.
        var city = accounts.Find(author)?.City ?? "";
        var id = posts.Add(author, content, pictures, city, clock.UnixSeconds());
        log.LogInformation("post {PostId}: user {UserId} posted {Count} pictures and {Length} characters", id, author, pictures.Count, content.Length);
        // Comes after Add because it needs the new post's id.
        views.Posted(id, author);
        // Reads the stored post back as its author sees it, so the reply has the same form as an
        // entry in the list.
        return ApiReply.Ok(views.Of([posts.Find(id, author)!])[0], "发布成功");
    }

    /// <summary>
    /// An unreadable id, a missing post and someone else's post get the same answer. The user id
    /// goes along to the store, which reports whether a post was deleted.
    /// </summary>
    private static IResult Delete(HttpContext http, string id, PostStore posts) =>
        TryId(id, out var post) && posts.Delete(post, http.CurrentUserId()) ? ApiReply.Ok(message: "删除成功") : ApiReply.Fail("动态不存在或不是你的");

    /// <summary>
    /// Replies with the post read again after the change, so the client can replace its copy. What
    /// Like returns is not looked at, so liking a post again is answered like the first time.
    /// </summary>
    private static IResult Like(HttpContext http, string id, PostStore posts, PostViews views, ServiceClock clock)
    {
        var reader = http.CurrentUserId();
        if (!TryId(id, out var post) || views.Visible(post, reader) is null)
            return ApiReply.Fail("动态不存在");
        posts.Like(post, reader, clock.UnixSeconds());
        return ApiReply.Ok(views.Of([posts.Find(post, reader)!])[0]);
    }

    private static IResult Unlike(HttpContext http, string id, PostStore posts, PostViews views)
    {
        var reader = http.CurrentUserId();
        // The visibility check applies to taking a like back too: a post the reader can no longer
        // see is answered as missing.
        if (!TryId(id, out var post) || views.Visible(post, reader) is null)
            return ApiReply.Fail("动态不存在");
        posts.Unlike(post, reader);
        return ApiReply.Ok(views.Of([posts.Find(post, reader)!])[0]);
    }

    private static async Task<IResult> Comments(HttpContext http, PostStore posts, PostViews views, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<CommentListBody>(http.Request, ct);
        var reader = http.CurrentUserId();
        if (!TryId(body.PostId, out var post) || views.Visible(post, reader) is null)
            return ApiReply.Fail("动态不存在");
        if (!TryCursor(body.Cursor, out var after))
            return ApiReply.Fail("cursor 无效");
        var size = Math.Clamp(body.PageSize <= 0 ? DefaultPageSize : body.PageSize, 1, Paging.MaxPageSize);
        // Uses the same extra row as the post list to set HasMore, and leaves out comments
        // according to the reader's HiddenFrom result.
        var page = posts.Comments(post, after, size + 1, views.HiddenFrom(reader));
        var more = page.Count > size;
        if (more)
            page.RemoveAt(page.Count - 1);
        return ApiReply.Ok(new CommentPageDto
        {
            List = views.Of(page),
            Cursor = page.Count > 0 ? page[^1].Id.ToString(CultureInfo.InvariantCulture) : body.Cursor ?? "",
            HasMore = more,
        });
    }

    private static async Task<IResult> Comment(HttpContext http, PostStore posts, PostViews views, ServiceClock clock, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<CommentBody>(http.Request, ct);
        var author = http.CurrentUserId();
        if (!TryId(body.PostId, out var post) || views.Visible(post, author) is null)
            return ApiReply.Fail("动态不存在");
        var content = (body.Content ?? "").Trim();
        if (content.Length == 0)
            return ApiReply.Fail("评论内容为空");
        if (content.Length > MaxCommentLength)
            return ApiReply.Fail($"评论内容过长 (at most {MaxCommentLength} characters)");
        var id = posts.AddComment(post, author, content, clock.UnixSeconds());
        // The reply is built from the values at hand, with the new id and the trimmed text, rather
        // than read back from the store.
        return ApiReply.Ok(views.Of([new CommentRow(id, post, author, content, clock.UnixSeconds())])[0], "评论成功");
    }

    /// <summary>
    /// The store decides from the user id whether this comment may be deleted; a bad id and a
    /// refusal share one answer.
    /// </summary>
    private static IResult DeleteComment(HttpContext http, string id, PostStore posts) =>
        TryId(id, out var comment) && posts.DeleteComment(comment, http.CurrentUserId()) ? ApiReply.Ok(message: "删除成功") : ApiReply.Fail("评论不存在或不能删除");

    private static async Task<IResult> Report(HttpContext http, PostStore posts, PostViews views, ReportStore reports, ServiceClock clock, ILogger<ReportStore> log, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PostReportBody>(http.Request, ct);
        var reporter = http.CurrentUserId();
        // Keeps the visible post itself, since the report takes its author and pictures from the
        // stored row and not from the request.
        if (!TryId(body.PostId, out var id) || views.Visible(id, reporter) is not { } post)
            return ApiReply.Fail("动态不存在");
        if (post.AuthorId == reporter)
            return ApiReply.Fail("不能举报自己");
        var content = (body.Content ?? "").Trim();
        if (content.Length == 0)
            return ApiReply.Fail("请填写举报原因");
        if (content.Length > ReportEndpoints.MaxContentLength)
            return ApiReply.Fail($"举报内容过长 (at most {ReportEndpoints.MaxContentLength} characters)");
        var report = reports.Add(reporter, post.AuthorId, content, post.Pictures, clock.UnixSeconds(), postId: id);
        log.LogInformation("report {ReportId}: user {Reporter} reported post {PostId}", report, reporter, id);
        return ApiReply.Ok(message: "举报成功");
    }

    /// <summary>
    /// Accepts plain digits only: "42" gives 42, while null, "", "+42", " 42", "-1", "0" and a
    /// number too large for a long are refused.
    /// </summary>
    private static bool TryId(string? text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    // An empty cursor starts at the newest; anything else must be a post or comment id.
    private static bool TryCursor(string? text, out long cursor)
    {
        // Set first because an empty text returns without calling TryId. Zero therefore means no
        // cursor, and a client sending "0" is refused.
        cursor = 0;
        return string.IsNullOrEmpty(text) || TryId(text, out cursor);
    }
}

internal sealed class PostListBody
{
    /// <summary>0: everyone's posts; 1: those made in the reader's city.</summary>
    public int Type { get; init; }
    /// <summary>
    /// The Cursor of the previous reply; null or empty for the first page.
    /// </summary>
    public string? Cursor { get; init; }
    public int PageSize { get; init; }

    /// <summary>When given, only this user's posts.</summary>
    public string? UserId { get; init; }
}

/// <summary>
/// Either member may be left out, but not both.
/// </summary>
internal sealed class PublishBody
{
    public string? Content { get; init; }
    /// <summary>
    /// URLs of images the author uploaded earlier, at most nine.
    /// </summary>
    public List<string>? Pictures { get; init; }
}

/// <summary>
/// PostId is required here, while Cursor and PageSize may be left out as in the post list.
/// </summary>
internal sealed class CommentListBody
{
    public string? PostId { get; init; }
    public string? Cursor { get; init; }
    public int PageSize { get; init; }
}

internal sealed class CommentBody
{
    public string? PostId { get; init; }
    public string? Content { get; init; }
}

/// <summary>
/// Content is the reason for the report and must not be blank; its limit is the one ReportEndpoints
/// sets, not the comment limit.
/// </summary>
internal sealed class PostReportBody
{
    public string? PostId { get; init; }
    public string? Content { get; init; }
}
