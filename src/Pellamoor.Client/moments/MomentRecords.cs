namespace Pellamoor.Moments;

// The moments' records as the service sends them, mapped by the service's one JSON mapping
// (ServiceJson): public fields by their exact names, missing members keep the values below.

/// <summary>One post: its author, a line, up to nine picture URLs, and how it is liked and commented.</summary>
public sealed class PostInfo
{
    public string? id;
    public string? userId;
    public string? nick;
    public string? avatar;
    public int sex;
    public int age = 20;
    public string? content;
    public List<string>? pictures;
    public string? city;

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long createTime;
    public int likes;
    public int comments;

    /// <summary>Whether the signed-in user likes it.</summary>
    public bool liked;
}

/// <summary>One page of posts, newest first; the next page starts after <see cref="cursor"/>.</summary>
public sealed class PostPage
{
    public List<PostInfo>? list;
    public string? cursor;
    public bool hasMore;
}

public sealed class CommentInfo
{
    public string? id;
    public string? postId;
    public string? userId;
    public string? nick;
    public string? avatar;
    public string? content;
    public long createTime;
}

/// <summary>One page of a post's comments, oldest first.</summary>
public sealed class CommentPage
{
    public List<CommentInfo>? list;
    public string? cursor;
    public bool hasMore;
}

/// <summary>Which posts a list shows.</summary>
public enum MomentFeed
{
    /// <summary>推荐: everyone's, newest first.</summary>
    Recommended = 0,

    /// <summary>同城: posts made in the user's located city.</summary>
    SameCity = 1,
}
