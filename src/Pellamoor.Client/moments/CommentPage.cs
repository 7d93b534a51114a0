namespace Pellamoor.Moments;

/// <summary>One page of a post's comments, oldest first.</summary>
public sealed class CommentPage
{
    public List<CommentInfo>? list;
    public string? cursor;
    public bool hasMore;
}
