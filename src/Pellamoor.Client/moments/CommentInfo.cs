/*
 * Carries one comment's plain data, tied to its post by postId.
 */
namespace Pellamoor.Moments;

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
