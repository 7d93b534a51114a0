using Pellamoor.Platform.UI;
using Pellamoor.Shell;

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

    public RowKind Kind => Post is not null ? RowKind.Post : Comment is not null ? RowKind.Comment : RowKind.Footer;
}
