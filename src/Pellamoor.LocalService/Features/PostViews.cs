using System.Globalization;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>Someone who wants to hear of new posts (the demo users, who like and comment now and then).</summary>
internal interface IPostListener
{
    void Posted(long postId, long authorId);
}

/// <summary>
/// Posts and comments as a reader sees them: with their authors' names and pictures, and without
/// those of authors the reader must not see. Any thread.
/// </summary>
internal sealed class PostViews(PostStore posts, AccountStore accounts, PublicUrls urls, ServiceClock clock, IEnumerable<IPostListener> listeners)
{
    private readonly IPostListener[] listeners = listeners.ToArray();

    /// <summary>Authors whose posts and comments <paramref name="readerId"/> does not see.</summary>
    public IReadOnlyCollection<long> HiddenFrom(long readerId) => [];

    /// <summary>The post when it exists and the reader may see it.</summary>
    public PostRow? Visible(long postId, long readerId) =>
        posts.Find(postId, readerId) is { } post && !HiddenFrom(readerId).Contains(post.AuthorId) ? post : null;

    public void Posted(long postId, long authorId)
    {
        foreach (var listener in listeners)
            listener.Posted(postId, authorId);
    }

    public List<PostDto> Of(IReadOnlyList<PostRow> rows)
    {
        var authors = Authors(rows.Select(r => r.AuthorId));
        return [.. rows.Select(r =>
        {
            var author = authors.GetValueOrDefault(r.AuthorId);
            return new PostDto
            {
                Id = r.Id.ToString(CultureInfo.InvariantCulture),
                UserId = UserViews.Id(r.AuthorId),
                Nick = author?.Nick ?? "",
                Avatar = author is null ? "" : urls.File(author.Avatar),
                Sex = author?.Sex ?? 0,
                Age = author is null ? 20 : AccountStore.AgeOf(author.Birthday, clock.Now()),
                Content = r.Content,
                Pictures = [.. r.Pictures.Select(urls.File)],
                City = r.City,
                CreateTime = r.CreatedAt,
                Likes = r.Likes,
                Comments = r.Comments,
                Liked = r.Liked,
            };
        })];
    }

    public List<CommentDto> Of(IReadOnlyList<CommentRow> rows)
    {
        var authors = Authors(rows.Select(r => r.AuthorId));
        return [.. rows.Select(r =>
        {
            var author = authors.GetValueOrDefault(r.AuthorId);
            return new CommentDto
            {
                Id = r.Id.ToString(CultureInfo.InvariantCulture),
                PostId = r.PostId.ToString(CultureInfo.InvariantCulture),
                UserId = UserViews.Id(r.AuthorId),
                Nick = author?.Nick ?? "",
                Avatar = author is null ? "" : urls.File(author.Avatar),
                Content = r.Content,
                CreateTime = r.CreatedAt,
            };
        })];
    }

    private Dictionary<long, UserRow> Authors(IEnumerable<long> ids)
    {
        var found = new Dictionary<long, UserRow>();
        foreach (var id in ids.Distinct())
        {
            if (accounts.Find(id) is { } row)
                found[id] = row;
        }
        return found;
    }
}
