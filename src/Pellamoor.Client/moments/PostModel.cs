using System.Globalization;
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
