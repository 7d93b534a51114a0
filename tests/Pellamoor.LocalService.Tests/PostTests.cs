/*
 * Exercises publishing, listing, liking, commenting on, deleting and reporting posts as several
 * signed-in users of one running service. Each test starts its own service and creates its users
 * with User. It then goes through Publish and Page, which demand an answer of 200, or posts
 * directly where a refusal is expected. The exact lists and counts asserted rely on the service
 * holding no posts but the test's own. The demo test is the exception: there the service makes
 * posts and likes by itself, so it polls with Eventually.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Pellamoor.LocalService.Demo;
using Pellamoor.LocalService.Storage;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// The moments over real HTTP: posting with the author's own pictures, pages by cursor that stay put
/// while new posts arrive, same-city lists, one like per user, comments and who may delete what,
/// reports, and the demo users' posts. Runs on SQLite and again on PostgreSQL.
/// </summary>
public sealed class PostTests
{
    private const string Moments = "api/v1/app/moments";
    private static readonly byte[] Png = Pictures.AvatarPng(3);

    /// <summary>
    /// Creates a user and returns the client signed in as that user. Without a city no location is
    /// sent, which is the state the same-city test needs for its reader without one.
    /// </summary>
    private static async Task<(TestApi Api, string Id)> User(ServiceFixture service, string phone, int sex = 2, string? city = null)
    {
        var api = service.NewClient();
        var id = await api.NewUser(phone, sex);
        // The coordinates are the same for every user, so only the city value tells two located
        // users apart.
        if (city is not null)
            Assert.Equal(200, (await api.Post("api/v1/app/account/location", new { city, lngLat = "104.06,30.67" })).Code);
        return (api, id);
    }

    /// <summary>
    /// Publishes a post that must be accepted and returns its data, from which callers take the id.
    /// A refusal fails the test with the raw reply; tests that expect one post directly instead.
    /// </summary>
    private static async Task<JsonObject> Publish(TestApi api, string content, params string[] pictures)
    {
        var reply = await api.Post(Moments + "/publish", new { content, pictures });
        Assert.True(reply.Code == 200, reply.Raw);
        return reply.DataObject;
    }

    /// <summary>
    /// The defaults ask for the first page of everyone's posts: type 0 is not limited by city, as
    /// type 1 is, an empty cursor starts at the newest post, and an empty userId leaves the author
    /// open.
    /// </summary>
    private static async Task<JsonObject> Page(TestApi api, int type = 0, string cursor = "", int pageSize = 20, string userId = "")
    {
        var reply = await api.Post(Moments + "/list", new { type, cursor, pageSize, userId });
        Assert.True(reply.Code == 200, reply.Raw);
        return reply.DataObject;
    }

    /// <summary>
    /// Keeps the order of the reply, so comparing the result also checks that posts come newest
    /// first.
    /// </summary>
    private static List<string> Contents(JsonObject page) => [.. page["list"]!.AsArray().Select(p => (string)p!["content"]!)];

    [Fact]
    public async Task Pages_by_cursor_hold_still_while_new_posts_arrive_and_the_first_page_shows_them()
    {
        await using var service = await ServiceFixture.StartAsync();
        var (author, authorId) = await User(service, "13900000401");
        var (reader, _) = await User(service, "13900000402");
        var picture = (string)(await author.Upload("2", Png, "a.png")).DataObject["url"]!;
        // Only post 0 carries the picture, so it must turn up at the very end of the last page.
        for (var i = 0; i < 25; i++)
            await Publish(author, "post " + i, i == 0 ? [picture] : []);

        var first = await Page(reader, pageSize: 10);
        // Posts 24 down to 15: the range counts up from 15 and is then reversed.
        Assert.Equal(Enumerable.Range(15, 10).Reverse().Select(i => "post " + i), Contents(first));
        Assert.True((bool)first["hasMore"]!);
        // Three posts arrive between the first and second page. Paging by offset would now skip 10
        // of 28 posts and show 17, 16 and 15 again; the cursor must go on at post 14.
        for (var i = 25; i < 28; i++)
            await Publish(author, "post " + i);

        var second = await Page(reader, cursor: (string)first["cursor"]!, pageSize: 10);
        Assert.Equal(Enumerable.Range(5, 10).Reverse().Select(i => "post " + i), Contents(second));
        // Ten are asked for but only posts 4 to 0 remain, so hasMore must turn false.
        var last = await Page(reader, cursor: (string)second["cursor"]!, pageSize: 10);
        Assert.Equal(Enumerable.Range(0, 5).Reverse().Select(i => "post " + i), Contents(last));
        Assert.False((bool)last["hasMore"]!);
        var oldest = last["list"]!.AsArray()[^1]!;
        Assert.Equal(authorId, (string)oldest["userId"]!);
        Assert.Equal(picture, (string)oldest["pictures"]!.AsArray().Single()!);

        // Without a cursor the list starts at the top again and shows the posts that the earlier
        // pages left out.
        Assert.Equal(["post 27", "post 26", "post 25"], Contents(await Page(reader, pageSize: 3)));
        // One user's posts, as the My page lists its own.
        Assert.Equal(28, (await Page(reader, userId: authorId, pageSize: 100))["list"]!.AsArray().Count);
    }

    [Fact]
    public async Task A_post_needs_text_or_pictures_within_the_limits_and_only_the_authors_own_uploads()
    {
        await using var service = await ServiceFixture.StartAsync();
        var (me, _) = await User(service, "13900000411");
        var (other, _) = await User(service, "13900000412");
        var mine = (string)(await me.Upload("2", Png, "a.png")).DataObject["url"]!;
        var theirs = (string)(await other.Upload("2", Png, "b.png")).DataObject["url"]!;
        // Each limit is tried at its edge and one past it: 500 and 501 characters, 9 and 10
        // pictures. The character used takes three bytes in UTF-8, so the 500 accepted are 1500
        // bytes and the limit cannot be one of 500 bytes. Repeating one picture counts each time,
        // and blank text counts as none.
        var cases = new (object Body, bool Accepted)[]
        {
            (new { content = "", pictures = Array.Empty<string>() }, false),
            (new { content = "   ", pictures = Array.Empty<string>() }, false),
            (new { content = "", pictures = new[] { mine } }, true),
            (new { content = new string('字', 500), pictures = Array.Empty<string>() }, true),
            (new { content = new string('字', 501), pictures = Array.Empty<string>() }, false),
            (new { content = "nine", pictures = Enumerable.Repeat(mine, 9).ToArray() }, true),
            (new { content = "ten", pictures = Enumerable.Repeat(mine, 10).ToArray() }, false),
            (new { content = "theirs", pictures = new[] { theirs } }, false),
            (new { content = "elsewhere", pictures = new[] { "http://elsewhere.example/files/x.png" } }, false),
        };
        foreach (var (body, accepted) in cases)
        {
            var reply = await me.Post(Moments + "/publish", body);
            // Compares the outcome both ways, so a case fails when it is wrongly accepted as well
            // as when it is wrongly refused.
            Assert.True((reply.Code == 200) == accepted, reply.Raw);
        }
        // Three cases are accepted, so a count of 3 shows that the refused ones left no post
        // behind.
        Assert.Equal(3, (await Page(me, pageSize: 100))["list"]!.AsArray().Count);
    }

    [Fact]
    public async Task Same_city_lists_the_readers_located_city_and_nothing_without_one()
    {
        await using var service = await ServiceFixture.StartAsync();
        var (chengdu, _) = await User(service, "13900000421", city: "75");
        var (beijing, _) = await User(service, "13900000422", city: "131");
        var (nowhere, _) = await User(service, "13900000423");
        await Publish(chengdu, "in Chengdu");
        await Publish(beijing, "in Beijing");

        Assert.Equal(["in Chengdu"], Contents(await Page(chengdu, type: 1)));
        Assert.Equal(["in Beijing"], Contents(await Page(beijing, type: 1)));
        // A reader without a city gets an empty list with code 200, since Page would fail on a
        // refusal.
        Assert.Empty(Contents(await Page(nowhere, type: 1)));
        Assert.Equal(["in Beijing", "in Chengdu"], Contents(await Page(nowhere, type: 0)));
    }

    [Fact]
    public async Task Likes_count_once_per_user_and_comments_are_deleted_by_their_author_or_the_posts()
    {
        await using var service = await ServiceFixture.StartAsync();
        var (author, _) = await User(service, "13900000431");
        var (fan, _) = await User(service, "13900000432");
        var (stranger, _) = await User(service, "13900000433");
        var post = (string)(await Publish(author, "like me"))["id"]!;

        Assert.Equal(1, (int)(await fan.Post($"{Moments}/like/{post}")).DataObject["likes"]!);
        // The second like is answered like the first and leaves the count at 1, so a repeated
        // request does no harm.
        var again = (await fan.Post($"{Moments}/like/{post}")).DataObject;
        Assert.Equal(1, (int)again["likes"]!);
        Assert.True((bool)again["liked"]!);
        // The liked flag belongs to the reader: the stranger sees false although the post has a
        // like.
        Assert.False((bool)(await Page(stranger))["list"]!.AsArray()[0]!["liked"]!);
        Assert.Equal(0, (int)(await fan.Post($"{Moments}/unlike/{post}")).DataObject["likes"]!);

        Assert.NotEqual(200, (await fan.Post(Moments + "/comment", new { postId = post, content = " " })).Code);
        Assert.NotEqual(200, (await fan.Post(Moments + "/comment", new { postId = post, content = new string('评', 201) })).Code);
        var byFan = (string)(await fan.Post(Moments + "/comment", new { postId = post, content = "nice" })).DataObject["id"]!;
        var byStranger = (string)(await stranger.Post(Moments + "/comment", new { postId = post, content = new string('评', 200) })).DataObject["id"]!;
        // Only the two accepted comments count; the blank one and the one of 201 characters do
        // not.
        Assert.Equal(2, (int)(await Page(author))["list"]!.AsArray()[0]!["comments"]!);

        // The stranger wrote neither this comment nor the post. The refusal is tried while the
        // comment still exists, because afterwards a failure would prove nothing about permission.
        Assert.NotEqual(200, (await stranger.Post($"{Moments}/commentDelete/{byFan}")).Code);
        Assert.Equal(200, (await fan.Post($"{Moments}/commentDelete/{byFan}")).Code);
        // Here the post's author removes a comment that someone else wrote under her post.
        Assert.Equal(200, (await author.Post($"{Moments}/commentDelete/{byStranger}")).Code);
        var comments = (await author.Post(Moments + "/comments", new { postId = post, cursor = "", pageSize = 20 })).DataObject;
        Assert.Empty(comments["list"]!.AsArray());

        Assert.NotEqual(200, (await fan.Post($"{Moments}/delete/{post}")).Code);
        Assert.Equal(200, (await author.Post($"{Moments}/delete/{post}")).Code);
        Assert.Empty(Contents(await Page(fan)));
        // A deleted post leaves the lists and also takes no further likes or comments, even from a
        // client that still knows its id.
        Assert.NotEqual(200, (await fan.Post($"{Moments}/like/{post}")).Code);
        Assert.NotEqual(200, (await fan.Post(Moments + "/comment", new { postId = post, content = "late" })).Code);
    }

    [Fact]
    public async Task A_post_report_needs_a_reason_and_is_kept_with_the_post()
    {
        await using var service = await ServiceFixture.StartAsync();
        var (author, authorId) = await User(service, "13900000441");
        var (reader, _) = await User(service, "13900000442");
        var post = (string)(await Publish(author, "report me"))["id"]!;

        // An empty reason is refused, and so is the author's report of her own post.
        Assert.NotEqual(200, (await reader.Post(Moments + "/report", new { postId = post, content = "" })).Code);
        Assert.NotEqual(200, (await author.Post(Moments + "/report", new { postId = post, content = "mine" })).Code);
        Assert.Equal(200, (await reader.Post(Moments + "/report", new { postId = post, content = "广告" })).Code);
        // Reads the store inside the running service, looking up reports by the reported post's
        // author. Single also proves that the two refused reports were not kept.
        var report = service.Service.Services.GetRequiredService<ReportStore>().About(long.Parse(authorId)).Single();
        Assert.Equal(long.Parse(post), report.PostId);
        Assert.Equal("广告", report.Content);
    }

    [Fact]
    public async Task Demo_users_have_posts_with_photos_and_like_a_new_users_post()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.Demo = true);
        var (me, myId) = await User(service, "13900000451");
        // The demo posts are drawn in the background after the start.
        var page = await Eventually(() => Page(me, pageSize: 50), p => p["list"]!.AsArray().Count > 0, "no demo posts");
        var withPictures = page["list"]!.AsArray().Where(p => p!["pictures"]!.AsArray().Count > 0).ToList();
        Assert.NotEmpty(withPictures);
        var photo = await me.Http.GetByteArrayAsync((string)withPictures[0]!["pictures"]!.AsArray()[0]!);
        // These three bytes open a JPEG file, so the address serves a real photo and not an error
        // page.
        Assert.Equal([0xFF, 0xD8, 0xFF], photo[..3]);

        await Publish(me, "hello everyone");
        // The list is narrowed to the new user's own posts, so a like on a demo post cannot end
        // the wait.
        await Eventually(() => Page(me, userId: myId), p => (int)p["list"]!.AsArray()[0]!["likes"]! > 0, "no demo user liked the post");
    }

    /// <summary>
    /// Reads again and again until the condition holds, for work the service does in the
    /// background. An assertion that fails inside the read ends the wait at once.
    /// </summary>
    private static async Task<JsonObject> Eventually(Func<Task<JsonObject>> read, Func<JsonObject, bool> done, string failure)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            var value = await read();
            if (done(value))
                return value;
            // The deadline is checked only after a read that did not satisfy the condition, so
            // there is at least one read, and a result that arrives late still counts.
            Assert.True(DateTime.UtcNow < deadline, failure);
            await Task.Delay(50);
        }
    }
}
