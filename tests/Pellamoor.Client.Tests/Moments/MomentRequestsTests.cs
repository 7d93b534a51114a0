/*
 * Takes one post through its life by way of RequestManager: published, listed, liked, commented on
 * and deleted. The requests answer through callbacks while frames run, so the local helpers Await
 * and Refusal pump the app and turn the callbacks into a returned value or a returned reason. The
 * steps build on each other, since later ones use the ids of the post and the comment made
 * earlier.
 */
using Pellamoor.Client.Tests.Moments.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Moments;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Moments;

/// <summary>The app's moments requests against a real local service on loopback: what the records carry, and refusals as failures.</summary>
public sealed class MomentRequestsTests
{
    [Fact]
    public async Task A_post_is_published_listed_liked_commented_and_deleted_and_a_refusal_arrives_as_its_reason()
    {
        await using var rig = await MomentsRig.StartAsync();
        var app = rig.App;
        var me = rig.SignIn();
        var api = RequestManager.GetInstance();

        // Runs frames until either callback fires, then returns the value or throws with the
        // service's reason. The class constraint lets null stand for "not answered yet".
        T Await<T>(Action<Action<T>, Action<string>> call, string what)
            where T : class
        {
            T? value = null;
            string? failure = null;
            call(v => value = v, f => failure = f);
            app.RunUntil(() => value is not null || failure is not null, what);
            return value ?? throw new Xunit.Sdk.XunitException(what + " failed: " + failure);
        }

        // The reverse of Await: success fails the test and the reason is returned. An
        // Action<object> also fits where a request wants an Action<PostInfo>, so one helper serves
        // requests of differing result types.
        string Refusal(Action<Action<object>, Action<string>> call, string what)
        {
            string? failure = null;
            var succeeded = false;
            call(_ => succeeded = true, f => failure = f);
            app.RunUntil(() => succeeded || failure is not null, what);
            Assert.False(succeeded, what + " was taken");
            return failure!;
        }

        var post = Await<PostInfo>((ok, fail) => api.PublishPost("第一条动态", [], ok, fail), "publishing");
        Assert.Equal((me, "第一条动态", 0), (post.userId, post.content, post.likes));
        // A single space counts as no content when there are no pictures either.
        Assert.Contains("动态内容为空", Refusal((ok, fail) => api.PublishPost(" ", [], ok, fail), "an empty post"));

        var page = Await<PostPage>((ok, fail) => api.GetPosts(MomentFeed.Recommended, "", 20, null, ok, fail), "the feed");
        Assert.Equal([post.id], page.list!.Select(p => p.id));
        Assert.False(page.hasMore);
        // The cursor names the last post listed, even when no further page exists.
        Assert.Equal(post.id, page.cursor);

        Assert.True(Await<PostInfo>((ok, fail) => api.LikePost(post.id!, true, ok, fail), "the like").liked);
        var comment = Await<CommentInfo>((ok, fail) => api.CommentPost(post.id!, "沙发", ok, fail), "the comment");
        Assert.Equal(["沙发"], Await<CommentPage>((ok, fail) => api.GetComments(post.id!, "", 20, ok, fail), "the comments").list!.Select(c => c.content));
        Await<RequestResult>((ok, fail) => api.DeleteComment(comment.id!, ok, fail), "deleting the comment");
        Await<RequestResult>((ok, fail) => api.DeletePost(post.id!, ok, fail), "deleting the post");
        // The post is gone by now, so the like must arrive as a failure with its reason.
        Assert.Contains("动态不存在", Refusal((ok, fail) => api.LikePost(post.id!, true, ok, fail), "liking a deleted post"));
        Assert.Empty(Await<PostPage>((ok, fail) => api.GetPosts(MomentFeed.Recommended, "", 20, me, ok, fail), "the own posts").list!);
    }
}
