/*
 * Plays the moments pages as a user would, by clicks and typed text, with a local service behind
 * them. MomentsRig supplies the app and the sign-in; content comes either straight from
 * RequestManager or through the composer. Since answers arrive while frames run, the tests wait
 * with RunUntil on the state of a feed or panel, and often run one more frame before they read the
 * visible texts. The three tests cover browsing the feed, commenting on a post, and composing and
 * deleting one.
 */
using Pellamoor.Client.Tests.Moments.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Moments;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Moments;

/// <summary>The 动态 tab against a real local service: the list, paging to the end, likes, and the two feeds.</summary>
public sealed class MomentsPanelTests
{
    [Fact]
    public async Task The_tab_lists_posts_newest_first_pages_to_the_end_likes_and_switches_to_the_same_city()
    {
        await using var rig = await MomentsRig.StartAsync();
        var app = rig.App;
        rig.SignIn();
        var api = RequestManager.GetInstance();
        var published = 0;
        for (var i = 0; i < 25; i++)
        {
            api.PublishPost("动态 " + i, [], _ => published++, f => throw new InvalidOperationException(f));
            // Waits for each post before sending the next, so the order of publishing is certain:
            // "动态 24" is the last one and must head the list.
            app.RunUntil(() => published == i + 1, "post " + i);
        }

        rig.OpenMainPage();
        app.Click("**/ActivePageBtn");
        var page = (MomentsPanel)PanelManager.instence!.OpenPanel(PanelName.ActivityPage)!;
        app.RunUntil(() => page.Feed.Posts.Count >= MomentsFeed.DefaultPageSize, "the first page");
        app.Frame();
        app.Frame();
        Assert.True(app.VisibleTexts().Contains("动态 24"), string.Join(" / ", app.VisibleTexts()));
        Assert.Equal("动态 24", page.Feed.Posts[0].content);

        // Scrolling to the end binds the last rows, which ask for the rest; the footer then says so.
        for (var n = 0; n < 20 && page.Feed.State != FeedState.End; n++)
        {
            // Each round scrolls, lets a frame bind the rows and waits until loading is over
            // before the state is looked at again. The cap of 20 rounds stops a feed that does not
            // reach its end, and the count below then fails.
            page.list.ScrollToEnd();
            app.Frame();
            app.RunUntil(() => page.Feed.State != FeedState.Loading, "a further page");
        }
        Assert.Equal(25, page.Feed.Posts.Count);
        // Distinct ids catch pages that overlap: one post repeated and another skipped would still
        // add up to 25.
        Assert.Equal(25, page.Feed.Posts.Select(p => p.id).Distinct().Count());
        // The rows added by the last page moved the end further down, so the list is scrolled
        // again to bring the footer into view.
        page.list.ScrollToEnd();
        app.Frame();
        Assert.Contains("没有更多了", app.VisibleTexts());

        page.list.ScrollToStart();
        app.Frame();
        app.Click("**/PostCard/**/likeBtn");
        app.RunUntil(() => page.Feed.Posts.Any(p => p.liked), "the like");
        app.Frame();
        // The posts are new and have no other likes, so the single like shows as 1.
        Assert.Contains("已赞 1", app.VisibleTexts());

        // A post with pictures: a tapped picture opens the viewer there; it turns and closes.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");
        var uploaded = new List<string>();
        api.UpLoadFile(png, "a.png", "2", r => uploaded.Add(r.url!), f => throw new InvalidOperationException(f));
        app.RunUntil(() => uploaded.Count == 1, "the first upload");
        // Sent only after the first upload has answered, because the viewer checks below rely on
        // uploaded[0] and uploaded[1] being in this order.
        api.UpLoadFile(png, "b.png", "2", r => uploaded.Add(r.url!), f => throw new InvalidOperationException(f));
        app.RunUntil(() => uploaded.Count == 2, "the second upload");
        // Empty text is accepted here because the post has pictures.
        api.PublishPost("", uploaded, _ => published++, f => throw new InvalidOperationException(f));
        app.RunUntil(() => published == 26, "the post with pictures");
        // The post went straight to the service and not through the composer, so the feed is told
        // to fetch again.
        page.Feed.Reload();
        // The count is tested first because the list can be empty while it reloads, and Posts[0]
        // would then throw.
        app.RunUntil(() => page.Feed.Posts.Count > 0 && page.Feed.Posts[0].pictures is { Count: 2 }, "the reloaded feed");
        app.Frame();
        app.Click("**/PostCard/**/Pic1");
        var viewer = Assert.IsType<PictureViewerPanel>(app.Panels.CurrentShowSinglePanel);
        // Picture cells and Index count from zero while the counter counts from one: Pic1 is Index
        // 1 and reads "2 / 2".
        Assert.Equal((uploaded[1], 1), (viewer.picture.m_ImageUrl, viewer.Index));
        Assert.Equal("2 / 2", viewer.counter.Value);
        // Turning past the last picture stays on it and does not wrap round to the first.
        viewer.Turn(1);
        Assert.Equal(1, viewer.Index);
        viewer.Turn(-1);
        Assert.Equal(("1 / 2", uploaded[0]), (viewer.counter.Value, viewer.picture.m_ImageUrl));
        app.Back();
        Assert.Same(page, app.Panels.CurrentShowSinglePanel);

        // Without a located city the same-city feed is empty, and says so.
        app.Click("**/feedTab1");
        app.RunUntil(() => page.Feed.State == FeedState.End, "the same-city feed");
        app.Frame();
        Assert.Empty(page.Feed.Posts);
        Assert.Contains("还没有动态", app.VisibleTexts());
    }

    [Fact]
    public async Task A_comment_is_shown_under_the_post_counted_in_the_feed_and_deleted_after_the_confirmation()
    {
        await using var rig = await MomentsRig.StartAsync();
        var app = rig.App;
        rig.SignIn();
        rig.OpenMainPage();
        var published = false;
        // Published before the tab is opened, so that the feed's first load already contains the
        // post.
        RequestManager.GetInstance().PublishPost("我的第一条", [], _ => published = true, f => throw new InvalidOperationException(f));
        app.RunUntil(() => published, "the post");
        app.Click("**/ActivePageBtn");
        var feed = ((MomentsPanel)PanelManager.instence!.OpenPanel(PanelName.ActivityPage)!).Feed;
        app.RunUntil(() => feed.Posts.Count == 1, "the feed");
        app.Frame();

        app.Click("**/PostCard");
        var detail = Assert.IsType<PostDetailPanel>(app.Panels.CurrentShowSinglePanel);
        app.RunUntil(() => detail.State == FeedState.End, "the comments");
        app.Frame();
        Assert.Contains("还没有评论", app.VisibleTexts());

        // Nothing has been typed yet, so the click must bring the toast at once, without waiting
        // for the service.
        app.Click("**/sendCommentBtn");
        Assert.Contains("评论内容不能为空", app.Toasts);
        app.Type("**/commentInput", "好看");
        app.Click("**/sendCommentBtn");
        app.RunUntil(() => detail.Comments.Count == 1, "the comment");
        app.Frame();
        Assert.Contains("好看", app.VisibleTexts());
        Assert.Equal("", detail.commentInput.Text);
        // The feed's own entry counts the comment without a Reload, although it was sent from the
        // detail page.
        Assert.Equal(1, feed.Posts[0].comments);

        // The author may delete any comment under the post, after saying so.
        app.Click("**/CommentRow/**/deleteBtn");
        app.Click("**/commonToastPanel/**/enter");
        app.RunUntil(() => detail.Comments.Count == 0, "the deletion");
        // The deletion also reaches the feed's entry, which goes from 1 back to 0.
        Assert.Equal(0, feed.Posts[0].comments);
    }

    [Fact]
    public async Task A_post_with_two_pictures_goes_first_into_the_feed_and_a_draft_stays_when_the_composer_is_left()
    {
        await using var rig = await MomentsRig.StartAsync();
        var app = rig.App;
        rig.SignIn();
        rig.OpenMainPage();
        app.Click("**/ActivePageBtn");
        var feed = ((MomentsPanel)PanelManager.instence!.OpenPanel(PanelName.ActivityPage)!).Feed;
        // The feed's first load ends before any post exists, so the post seen later cannot have
        // come from that load.
        app.RunUntil(() => feed.State == FeedState.End, "the empty feed");

        app.Click("**/postBtn");
        var composer = Assert.IsType<PostComposerPanel>(app.Panels.CurrentShowSinglePanel);
        // An empty draft cannot be published; text alone is enough to enable the button.
        Assert.False(composer.publishBtn.Interactable);
        app.Type("**/postInput", "周末的海边");
        Assert.Equal("周末的海边", composer.postInput.Text);
        Assert.True(composer.publishBtn.Interactable);
        app.Click("**/cancelBtn");
        app.Click("**/postBtn");
        // Read through the same composer object after it was left and opened again, which shows
        // that cancelling keeps the draft.
        Assert.Equal("周末的海边", composer.postInput.Text);

        var pictures = Directory.CreateTempSubdirectory("pellamoor-moments-pictures-").FullName;
        foreach (var name in new[] { "a.png", "b.png" })
        {
            var path = Path.Combine(pictures, name);
            var pixels = new byte[64 * 48 * 4];
            Array.Fill<byte>(pixels, 200);
            File.WriteAllBytes(path, new Pellamoor.Platform.Services.StbImageCodec().EncodePng(new Pellamoor.Platform.Services.RgbaImage(64, 48, pixels)));
            // Taken anew for each picture, so the wait below ends with this picture's upload and
            // the next pick starts only after it.
            var before = composer.Pictures.Count;
            app.Click("**/addPictureBtn");
            // Plays the user's choice, so it has to follow the click that asks the gallery for a
            // picture.
            app.Devices.Gallery.Respond(path);
            app.RunUntil(() => composer.Pictures.Count > before, "the upload of " + name);
        }
        app.Click("**/publishBtn");
        app.RunUntil(() => feed.Posts.Count == 1, "the post in the feed");
        Assert.Equal(("周末的海边", 2), (feed.Posts[0].content, feed.Posts[0].pictures!.Count));
        Assert.Contains("发布成功", app.Toasts);
        Assert.IsType<MomentsPanel>(app.Panels.CurrentShowSinglePanel);
        app.Click("**/postBtn");
        // After publishing, the reopened composer must be blank in both text and pictures, unlike
        // after a cancel.
        Assert.Equal(("", 0), (composer.postInput.Text, composer.Pictures.Count));
        app.Click("**/cancelBtn");

        // 我的动态 lists the own post with 删除, which asks first.
        app.Panels.OpenPanel(PanelName.MyPostsPage);
        var mine = Assert.IsType<MyPostsPanel>(app.Panels.CurrentShowSinglePanel);
        // Waits for the end of the list, so that Assert.Single judges all own posts and not just a
        // first page.
        app.RunUntil(() => mine.Feed.State == FeedState.End, "the own posts");
        app.Frame();
        Assert.Equal("周末的海边", Assert.Single(mine.Feed.Posts).content);
        app.Click("**/MyPosts/**/deletePostBtn");
        app.Click("**/commonToastPanel/**/enter");
        app.RunUntil(() => mine.Feed.Posts.Count == 0, "the deletion");
        app.Frame();
        Assert.Contains("还没有发过动态", app.VisibleTexts());
        Directory.Delete(pictures, recursive: true);
    }
}
