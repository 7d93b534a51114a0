/*
 * Drives the upload endpoint of a running service over HTTP and checks what it accepts, what it
 * refuses and which URLs it hands out. The service tests start their own fixture, adjusting
 * options such as rate, quota, allowed hosts or public URL, then register users and upload
 * pictures or voice data through a client. The rate limiter is also tested on its own with a
 * manual clock. Time moves through the clock's Advance, so refills need no waiting. The picture
 * bytes are shared by the tests and only read.
 */
using System.Net;
using System.Net.Http.Headers;
using Pellamoor.LocalService.Demo;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>What an upload must be, how often and how much one user may upload, and how files are served.</summary>
public sealed class UploadTests
{
    /// <summary>
    /// Valid pictures made once for the class. They serve as good uploads and as raw material for
    /// the broken ones in NotPictures, so a change to them changes both kinds of case.
    /// </summary>
    private static readonly byte[] Jpeg = Pictures.PhotoJpeg(7);
    private static readonly byte[] Png = Pictures.AvatarPng(7);

    /// <summary>
    /// Broken pictures whose first bytes still look right, so a check of the leading signature
    /// alone would let them through. Png[..8] is exactly the PNG signature, followed here by HTML.
    /// The halved files keep real headers and some real data, and fail only when the decoder needs
    /// the rest.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "HTML behind a JPEG header", [0xFF, 0xD8, 0xFF, 0xE0, .. "<html><script>alert(1)</script></html>"u8.ToArray()] },
        { "HTML behind a PNG signature", [.. Png[..8], .. "<!doctype html><html></html>"u8.ToArray()] },
        { "a JPEG cut in half", Jpeg[..(Jpeg.Length / 2)] },
        { "a PNG cut in half", Png[..(Png.Length / 2)] },
    };

    /// <summary>
    /// The first argument only labels the case in the failure message. The file is called temp.jpg
    /// even for the PNG cases, so a refusal has to come from the content, and it must carry a
    /// message for the user.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task A_picture_that_does_not_decode_whole_is_refused(string why, byte[] bytes)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000501", 2);
        var reply = await me.Upload("2", bytes, "temp.jpg");
        Assert.True(reply.Code == 400, why + ": " + reply.Raw);
        Assert.NotEmpty(reply.Message);
    }

    /// <summary>
    /// The bytes read back must equal those sent, so a service that re-encodes or strips pictures
    /// fails here. The nosniff header tells browsers to keep to the declared type, and
    /// Assert.Single also rejects a header sent twice.
    /// </summary>
    [Theory]
    [InlineData("jpg", "image/jpeg")]
    [InlineData("png", "image/png")]
    public async Task A_real_picture_is_stored_byte_for_byte_and_served_as_its_type_only(string kind, string contentType)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000502", 2);
        var bytes = kind == "jpg" ? Jpeg : Png;
        var url = (string)(await me.Upload("2", bytes, "temp." + kind)).DataObject["url"]!;
        using var served = await me.Http.GetAsync(url);
        Assert.Equal(bytes, await served.Content.ReadAsByteArrayAsync());
        Assert.Equal(contentType, served.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", Assert.Single(served.Headers.GetValues("X-Content-Type-Options")));
    }

    /// <summary>
    /// With 3 uploads a minute, one comes back every 60 / 3 = 20 seconds. Three uploads empty the
    /// allowance and the fourth is refused; after a 20-second advance exactly one more passes and
    /// the next is refused again.
    /// </summary>
    [Fact]
    public async Task Uploads_beyond_the_rate_are_refused_until_the_clock_refills_it()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.UploadsPerMinute = 3);
        var me = service.NewClient();
        await me.NewUser("13900000503", 2);
        var other = service.NewClient();
        await other.NewUser("13900000504", 2);

        // Uses up the whole allowance at one clock time. The clock must not be advanced inside
        // this loop, or a refill would let the fourth upload through.
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await me.Upload("2", Png, "temp.png")).Code);
        var refused = await me.Upload("2", Png, "temp.png");
        Assert.Equal((400L, "上传过于频繁，请稍后再试"), (refused.Code, refused.Message));
        // Refused attempts count too, and another user has a bucket of their own.
        Assert.Equal(400, (await me.Upload("3", [0x1F, 0x8B, 0], "temp.bat")).Code);
        Assert.Equal(200, (await other.Upload("2", Png, "temp.png")).Code);

        service.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(200, (await me.Upload("2", Png, "temp.png")).Code);
        Assert.Equal(400, (await me.Upload("2", Png, "temp.png")).Code);
    }

    /// <summary>
    /// A limiter of 2 a minute regains one take every 30 seconds. At 29 seconds a take fails, yet
    /// one second later it succeeds, so a failed take must not discard the time already gathered.
    /// An hour would be worth 120 takes, but only 2 are given because the bucket is capped at its
    /// size. Moving back two hours neither refills nor throws, and key 2 still starts with a full
    /// bucket.
    /// </summary>
    [Fact]
    public void A_rate_bucket_refills_on_the_clock_up_to_its_size_and_ignores_a_clock_going_back()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddYears(50));
        var limiter = new Api.UserRateLimiter(2, clock);
        bool[] Take(int n) => Enumerable.Range(0, n).Select(_ => limiter.TryTake(1)).ToArray();

        Assert.Equal(new[] { true, true, false }, Take(3));
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(new[] { false }, Take(1));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new[] { true, false }, Take(2));
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(new[] { true, true, false }, Take(3));
        clock.Advance(TimeSpan.FromHours(-2));
        Assert.Equal(new[] { false }, Take(1));
        Assert.True(limiter.TryTake(2));
    }

    /// <summary>
    /// The quota of 1 MB is 1024 KB. The first 600 KB fit; another 600 would make 1200 and are
    /// refused; 1024 - 600 = 424 KB then fill it exactly, which also shows that the refused upload
    /// was not counted. Three more bytes are too many.
    /// </summary>
    [Fact]
    public async Task An_upload_over_the_quota_is_refused_and_nothing_of_it_is_kept()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.UploadQuotaMegabytes = 1);
        var me = service.NewClient();
        await me.NewUser("13900000505", 2);
        // Builds exactly the given number of kilobytes: the two leading bytes are taken off the
        // zero filling, so the sums against the quota come out even.
        static byte[] Voice(int kilobytes) => [0x1F, 0x8B, .. new byte[kilobytes * 1024 - 2]];
        // Counted after the user exists, since the folder may already hold files by then. The
        // later count must be two higher, one for each accepted upload; a refused upload that left
        // a file or a partial one behind would raise it further.
        var filesBefore = Directory.GetFiles(Path.Combine(service.DataDir, "files")).Length;

        Assert.Equal(200, (await me.Upload("3", Voice(600), "temp.bat")).Code);
        var full = await me.Upload("3", Voice(600), "temp.bat");
        Assert.Equal((400L, "上传空间已满"), (full.Code, full.Message));
        // Filling the quota exactly is allowed; one byte more is not.
        Assert.Equal(200, (await me.Upload("3", Voice(1024 - 600), "temp.bat")).Code);
        Assert.Equal(400, (await me.Upload("3", [0x1F, 0x8B, 0], "temp.bat")).Code);
        Assert.Equal(filesBefore + 2, Directory.GetFiles(Path.Combine(service.DataDir, "files")).Length);

        // The quota is one user's: another still has all of theirs.
        var other = service.NewClient();
        await other.NewUser("13900000506", 2);
        Assert.Equal(200, (await other.Upload("3", Voice(600), "temp.bat")).Code);
    }

    /// <summary>
    /// The wildcard lets the forged name past the host check, which otherwise answers it with 400,
    /// so the request reaches the code that builds URLs. Both a fresh upload and the gift list must
    /// still give URLs under the service's own base.
    /// </summary>
    [Fact]
    public async Task A_forged_host_header_changes_no_url()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.AllowedHosts = ["*"]);
        var me = service.NewClient();
        await me.NewUser("13900000507", 2);
        static void OtherHost(HttpRequestMessage r) => r.Headers.Host = "other.example";

        // The form is put together by hand because the request has to go through Send, which takes
        // the callback that replaces the Host header.
        var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(Png);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", "temp.png");
        var upload = await me.Send(HttpMethod.Post, "api/v1/app/account/upload/2", form, OtherHost);
        var gifts = await me.Send(HttpMethod.Post, "api/v1/app/account/sysGift", null, OtherHost);

        Assert.StartsWith(service.Service.BaseUrl + "files/", (string)upload.DataObject["url"]!);
        Assert.StartsWith(service.Service.BaseUrl + "files/", (string)gifts.DataArray[0]!["thumbnail"]!);
        Assert.DoesNotContain("other.example", upload.Raw + gifts.Raw);
    }

    /// <summary>
    /// Only the Host header varies; the connection goes to the same service throughout. The
    /// requested file does not exist, so a host that is let through ends in 404 and a rejected one
    /// in 400.
    /// </summary>
    [Fact]
    public async Task By_default_only_the_public_and_loopback_hosts_are_answered()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var port = new Uri(service.Service.BaseUrl).Port;
        foreach (var (host, status) in new[] { ("other.example", HttpStatusCode.BadRequest), ($"localhost:{port}", HttpStatusCode.OK), ($"127.0.0.1:{port}", HttpStatusCode.OK) })
        {
            // A new request for each host, because HttpClient refuses to send the same message
            // twice.
            using var request = new HttpRequestMessage(HttpMethod.Get, "files/nothing.png");
            request.Headers.Host = host;
            using var response = await api.Http.SendAsync(request);
            // OK in the table means that the host is accepted, which shows up here as NotFound for
            // the missing file.
            Assert.True(response.StatusCode == (status == HttpStatusCode.OK ? HttpStatusCode.NotFound : status), $"{host}: {response.StatusCode}");
        }
    }

    /// <summary>
    /// The base has a path of its own, which must survive in front of files/. Posting the URL back
    /// as a profile picture checks the other direction: the service has to recognise its public
    /// address as one of its files and list it again unchanged.
    /// </summary>
    [Fact]
    public async Task The_configured_public_url_is_the_base_of_every_file_url_and_such_urls_are_taken_back()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.PublicUrl = "https://pictures.example/pellamoor/");
        var me = service.NewClient();
        await me.NewUser("13900000508", 2);
        var url = (string)(await me.Upload("2", Png, "temp.png")).DataObject["url"]!;
        Assert.StartsWith("https://pictures.example/pellamoor/files/", url);
        Assert.Equal(200, (await me.Post("api/v1/app/account/picture", new { url })).Code);
        Assert.Equal(url, (string)(await me.Get("api/v1/app/account/pictureList")).DataArray[0]!["url"]!);
    }
}
