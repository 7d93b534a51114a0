/*
 * Runs HttpManager against local scripted servers that misbehave: redirects that leave the origin
 * or never end, an oversized body, silence, and an address that cannot be parsed. ServiceRig holds
 * the manager, the server and the main loop; a test sends a request and turns the loop with
 * RunUntil until a callback has filled its Outcome. The request lists of the servers then show
 * what really went over the wire. Fetch is the exception, as it returns its result to the caller
 * directly.
 */
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Composition;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

/// <summary>A service that redirects elsewhere, sends endless bodies or goes quiet cannot take the transport over.</summary>
public sealed class HostileTransportTests
{
    private sealed class Outcome
    {
        public List<string> Successes { get; } = [];

        public List<string> Failures { get; } = [];

        /// <summary>
        /// True from the first callback of either kind. The lists keep any further call, so
        /// Assert.Single also catches a request that reports twice.
        /// </summary>
        public bool Done => Successes.Count + Failures.Count > 0;
    }

    /// <summary>
    /// These codes differ in what a client that follows them would send: 307 and 308 repeat the
    /// method and body, while 303 turns a POST into a GET. Refusal must not depend on that.
    /// </summary>
    [Theory]
    [InlineData("get", 302)]
    [InlineData("json", 307)]
    [InlineData("json", 308)]
    [InlineData("form", 303)]
    public async Task Redirect_to_another_host_is_never_followed_and_nothing_reaches_it(string kind, int status)
    {
        // The other server would answer with a well-formed success, so a followed redirect would
        // show up in Successes as well as in its request list.
        await using var elsewhere = new ScriptedHttpServer(_ => CannedReply.Envelope(200, "ok", """{"id":"intruder"}"""));
        await using var rig = new ServiceRig(_ => CannedReply.Redirect(elsewhere.BaseUrl + "api/v1/app/account/info", status));
        var outcome = new Outcome();

        Send(rig.Http, kind, rig.BaseUrl + "api/v1/app/account/info", outcome);
        await rig.Loop.RunUntil(() => outcome.Done, "the redirected request");

        Assert.Empty(outcome.Successes);
        Assert.Contains("another host", Assert.Single(outcome.Failures));
        // The failure text alone could come after a request had gone out with the token; the empty
        // list proves none did.
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public async Task Redirect_within_the_origin_is_followed_and_signed_for_its_new_path()
    {
        // The Location is only a path, so it has to be resolved against the address of the first
        // request.
        await using var rig = new ServiceRig(request => request.Target == "/old"
            ? CannedReply.Redirect("/new", 301)
            : CannedReply.Envelope(200, "moved"));
        var outcome = new Outcome();

        rig.Http.SendGet(rig.BaseUrl + "old", "tok-1", s => outcome.Successes.Add(s), f => outcome.Failures.Add(f));
        await rig.Loop.RunUntil(() => outcome.Done, "the moved request");

        Assert.Contains("moved", Assert.Single(outcome.Successes));
        var second = rig.Server.Requests[1];
        Assert.Equal("/new", second.Target);
        Assert.Equal("tok-1", second.Header("Token"));
        // The signature covers the path, so the one made for /old would not match here. It is
        // worked out again from /new, the ts header of this second request and the salt.
        Assert.Equal(HttpUtil.CutDigest(HttpUtil.CalculateMD5Hash("/new?ts=" + second.Header("ts") + ServiceRig.Salt)), second.Header("sign"));
    }

    [Fact]
    public async Task Endless_redirects_within_the_origin_fail()
    {
        var hop = 0;
        // Every hop gets a new path, /hop1, /hop2 and so on, so only a limit on the number of hops
        // can end the chain, not the recognition of a repeated address. Interlocked keeps the
        // numbers distinct if replies are built on several threads.
        await using var rig = new ServiceRig(_ => CannedReply.Redirect("/hop" + Interlocked.Increment(ref hop)));
        var outcome = new Outcome();

        rig.Http.SendGet(rig.BaseUrl + "start", "tok", s => outcome.Successes.Add(s), f => outcome.Failures.Add(f));
        await rig.Loop.RunUntil(() => outcome.Done, "the looping request");

        Assert.Contains("redirects", Assert.Single(outcome.Failures));
        // The first request is not a hop, hence one more than MaxHops.
        Assert.Equal(Redirects.MaxHops + 1, rig.Server.Requests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_100_MB_reply_is_refused_while_it_streams(bool declared)
    {
        // 104,857,600 bytes.
        const long hundredMb = 100L * 1024 * 1024;
        await using var rig = new ServiceRig(_ => CannedReply.Huge(hundredMb) with { DeclaredLength = declared ? null : hundredMb + 64 });
        var outcome = new Outcome();

        rig.Http.SendPost(rig.BaseUrl + "api/v1/app/index/list", "tok", "{}", s => outcome.Successes.Add(s), f => outcome.Failures.Add(f));
        await rig.Loop.RunUntil(() => outcome.Done, "the huge reply");

        Assert.Empty(outcome.Successes);
        Assert.Contains("larger than", Assert.Single(outcome.Failures));
        // The app hung up long before the end: the socket buffers hold a few MB at most.
        Assert.InRange(rig.Server.BodyBytesWritten, 0, HttpManager.MaxReplyBytes + 16L * 1024 * 1024);
    }

    [Fact]
    public async Task A_service_that_goes_quiet_fails_the_request_after_the_reply_timeout()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Hanging);
        // Shortened so that the test takes a fraction of a second; it must be set before the
        // request is sent.
        rig.Http.ReplyTimeout = TimeSpan.FromMilliseconds(200);
        var outcome = new Outcome();

        rig.Http.SendGet(rig.BaseUrl + "api/v1/app/account/info", "tok", s => outcome.Successes.Add(s), f => outcome.Failures.Add(f));
        await rig.Loop.RunUntil(() => outcome.Done, "the quiet service");

        var failure = Assert.Single(outcome.Failures);
        // The list comparison demands exactly one report, carrying the same text the failure
        // callback received.
        Assert.Contains("no whole reply", failure);
        // Reported once, before the callback; the app shows it as the network toast.
        Assert.Equal([failure], rig.TransferFailures);
        Assert.Equal([NetworkFailureNotice.Text], rig.Toasts);
    }

    /// <summary>
    /// The bracket of the IPv6 address is never closed, so the URL fails to parse. Nothing was
    /// transferred, which is why neither a transfer failure nor a toast may follow, though the
    /// callback still runs.
    /// </summary>
    [Fact]
    public async Task A_url_that_cannot_be_sent_fails_without_a_transfer_failure()
    {
        await using var rig = new ServiceRig();
        var outcome = new Outcome();

        rig.Http.SendGet("http://[::1", "tok", s => outcome.Successes.Add(s), f => outcome.Failures.Add(f));
        await rig.Loop.RunUntil(() => outcome.Done, "the bad URL");

        Assert.Contains("bad URL", Assert.Single(outcome.Failures));
        Assert.Empty(rig.TransferFailures);
        Assert.Empty(rig.Toasts);
        Assert.Empty(rig.Server.Requests);
    }

    [Theory]
    [InlineData("same origin", true)]
    [InlineData("announced file host", true)]
    [InlineData("elsewhere", false)]
    public async Task A_download_follows_redirects_only_to_its_origin_or_the_service_hosts(string target, bool followed)
    {
        await using var files = new ScriptedHttpServer(_ => CannedReply.Bytes([1, 2, 3]));
        await using var elsewhere = new ScriptedHttpServer(_ => CannedReply.Bytes([6, 6, 6]));
        // The path /start falls through to the redirect, and /file is the target that serves the
        // bytes on the same origin.
        await using var rig = new ServiceRig(request => request.Target == "/file"
            ? CannedReply.Bytes([1, 2, 3])
            : CannedReply.Redirect(target switch
            {
                "same origin" => "/file",
                "announced file host" => files.BaseUrl + "file",
                _ => elsewhere.BaseUrl + "file",
            }));
        // Must come before the fetch. The announced path, upload/x.png, differs from the one
        // fetched, so the permission belongs to the host and not to a single address.
        ServiceOrigins.Announce(files.BaseUrl + "upload/x.png");

        var outcome = await rig.Http.Fetch(rig.BaseUrl + "start");

        Assert.Equal(followed, outcome.Ok);
        // Holds in all three cases; in the third it shows that the refusal comes before any
        // contact.
        Assert.Empty(elsewhere.Requests);
        if (followed)
            Assert.Equal([1, 2, 3], outcome.Body);
    }

    private static void Send(HttpManager http, string kind, string url, Outcome outcome)
    {
        Action<string> ok = outcome.Successes.Add;
        Action<string> fail = outcome.Failures.Add;
        switch (kind)
        {
            case "get":
                http.SendGet(url, "tok", ok, fail);
                break;
            case "form":
                http.SendPost(url, "tok", new Dictionary<string, string>(), ok, fail);
                break;
            // Takes "json" and any other word, so a misspelt kind would run as a JSON post.
            default:
                http.SendPost(url, "tok", "{}", ok, fail);
                break;
        }
    }
}
