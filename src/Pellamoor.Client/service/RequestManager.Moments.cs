/*
 * Sends the moments requests and routes each reply to one of the caller's two callbacks. An
 * operation joins the host, the group path and a route, reads the current token as it sends, and
 * goes through PostJson. Where the caller needs content back, AsRecord converts the envelope's
 * data; where an acknowledgement is enough, AsCode200 passes on the envelope itself. An id placed
 * in the URL must pass RefusedInPath first, while ids in a JSON body are serialized without that
 * check.
 */
using Pellamoor.Moments;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;

namespace Pellamoor.Service;

/// <summary>The moments: posts, likes and comments. Main loop only.</summary>
public sealed partial class RequestManager
{
    /// <summary>
    /// A page of posts after <paramref name="cursor"/> ("" from the newest): of <paramref name="feed"/>,
    /// or only <paramref name="userId"/>'s when one is given.
    /// </summary>
    public void GetPosts(MomentFeed feed, string cursor, int pageSize, string? userId, Action<PostPage>? onsuccess, Action<string>? onfalse)
    {
        var url = host + ApiPaths.Moments.Group + ApiPaths.Moments.List;
        // The feed travels as its enum number, so renumbering MomentFeed changes the request. A
        // null userId becomes "".
        var json = ServiceJson.Serialize(new PostListRequest((int)feed, cursor, pageSize, userId ?? ""));
        // The callback onfalse goes in twice: inside AsRecord for a refused or unreadable reply,
        // and directly for a transport failure. A code 200 without usable data also ends there,
        // with the envelope's message, which may be empty.
        PostJson(url, CurrentToken, json, AsRecord(url, "", onsuccess, onfalse), onfalse);
    }

    /// <summary>Posts a line and pictures already uploaded (type "2"); the reply is the new post.</summary>
    public void PublishPost(string content, IReadOnlyList<string> pictures, Action<PostInfo>? onsuccess, Action<string>? onfalse)
    {
        var url = host + ApiPaths.Moments.Group + ApiPaths.Moments.Publish;
        var json = ServiceJson.Serialize(new PublishPostBody { content = content, pictures = [.. pictures] });
        // Logs sizes only, not the text. Null content or pictures throws by this point, before
        // anything is sent and without reaching onfalse.
        console.Info("PublishPost Request: " + content.Length + " characters, " + pictures.Count + " pictures");
        PostJson(url, CurrentToken, json, AsRecord(url, "", onsuccess, onfalse), onfalse);
    }

    public void DeletePost(string postId, Action<RequestResult>? onsuccess, Action<string>? onfalse) =>
        PostOnId(ApiPaths.Moments.Delete, "DeletePost", postId, onsuccess, onfalse);

    /// <summary>Likes (or with <paramref name="like"/> false, unlikes) a post; the reply is the post as it is now.</summary>
    public void LikePost(string postId, bool like, Action<PostInfo>? onsuccess, Action<string>? onfalse)
    {
        // On refusal onfalse is queued on the main loop, so it runs after this method has
        // returned.
        if (RefusedInPath("LikePost", postId, onfalse))
            return;
        var url = host + ApiPaths.Moments.Group + (like ? ApiPaths.Moments.Like : ApiPaths.Moments.Unlike) + "/" + postId;
        PostJson(url, CurrentToken, "", AsRecord(url, "", onsuccess, onfalse), onfalse);
    }

    public void GetComments(string postId, string cursor, int pageSize, Action<CommentPage>? onsuccess, Action<string>? onfalse)
    {
        var url = host + ApiPaths.Moments.Group + ApiPaths.Moments.Comments;
        var json = ServiceJson.Serialize(new CommentListRequest(postId, cursor, pageSize));
        PostJson(url, CurrentToken, json, AsRecord(url, "", onsuccess, onfalse), onfalse);
    }

    public void CommentPost(string postId, string content, Action<CommentInfo>? onsuccess, Action<string>? onfalse)
    {
        var url = host + ApiPaths.Moments.Group + ApiPaths.Moments.Comment;
        var json = ServiceJson.Serialize(new PostTextRequest(postId, content));
        PostJson(url, CurrentToken, json, AsRecord(url, "", onsuccess, onfalse), onfalse);
    }

    public void DeleteComment(string commentId, Action<RequestResult>? onsuccess, Action<string>? onfalse) =>
        PostOnId(ApiPaths.Moments.DeleteComment, "DeleteComment", commentId, onsuccess, onfalse);

    public void ReportPost(string postId, string content, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        var url = host + ApiPaths.Moments.Group + ApiPaths.Moments.Report;
        var json = ServiceJson.Serialize(new PostTextRequest(postId, content));
        // With messageOnFailure true, the caller gets the service's reason, which IsRefusal
        // recognises; a code 400 without a message gives "400". False would reduce both to "data
        // null".
        PostJson(url, CurrentToken, json, AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    private void PostOnId(string route, string operation, string id, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        if (RefusedInPath(operation, id, onfalse))
            return;
        // The id is the last path segment, so the body below stays empty.
        var url = host + ApiPaths.Moments.Group + route + "/" + id;
        PostJson(url, CurrentToken, "", AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }
}
