namespace Pellamoor.Moments;

/// <summary>One page of posts, newest first; the next page starts after <see cref="cursor"/>.</summary>
public sealed class PostPage
{
    public List<PostInfo>? list;
    public string? cursor;
    public bool hasMore;
}
