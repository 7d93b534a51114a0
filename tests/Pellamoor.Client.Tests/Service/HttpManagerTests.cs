/*
 * Checks what HttpManager puts on the wire and which callback it runs, for its four ways of
 * sending: GET, form post, JSON post and file upload. A test scripts the server's reply in
 * ServiceRig, sends, and turns the main loop with RunUntil until Outcome has an entry; the
 * recorded request, the toasts and the console are then compared. The rule that runs through the
 * failure tests is that GET accepts an error status as success while the posts do not, but a
 * broken transfer fails for both. AssertSigned repeats the signature calculation for the tests
 * that look at headers.
 */
using System.Text;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

public sealed class HttpManagerTests
{
    /// <summary>
    /// Written out here and not taken from the client, so a change of the wording the user sees
    /// makes these tests fail.
    /// </summary>
    private const string NetworkToast = "网络连接失败！";

    /// <summary>Which callback ran, and with what.</summary>
    private sealed class Outcome
    {
        public List<string> Successes { get; } = [];

        public List<string> Failures { get; } = [];

        /// <summary>
        /// Becomes true with the first callback and stays true; a second callback still lands in
        /// the lists, where the asserts on a single entry find it.
        /// </summary>
        public bool Done => Successes.Count + Failures.Count > 0;

        /// <summary>Asked in every callback; its answers are kept in <see cref="Observed"/>.</summary>
        public Func<bool>? Observe { get; init; }

        public List<bool> Observed { get; } = [];

        public void Ok(string body)
        {
            Successes.Add(body);
            // Without a question the answer is recorded as false, so Observed always has one entry
            // per callback.
            Observed.Add(Observe?.Invoke() ?? false);
        }

        public void Fail(string error)
        {
            Failures.Add(error);
            Observed.Add(Observe?.Invoke() ?? false);
        }
    }

    /// <summary>
    /// Lets one theory cover several ways of sending. An unknown kind throws, so a typing error in
    /// the test data cannot pass as another kind.
    /// </summary>
    private static void Send(HttpManager http, string kind, string url, string token, Outcome outcome)
    {
        switch (kind)
        {
            case "get":
                http.SendGet(url, token, outcome.Ok, outcome.Fail);
                break;
            case "form":
                http.SendPost(url, token, new Dictionary<string, string>(), outcome.Ok, outcome.Fail);
                break;
            case "json":
                http.SendPost(url, token, """{"a":1}""", outcome.Ok, outcome.Fail);
                break;
            case "upload":
                var form = new UploadForm();
                form.AddBinaryData("file", [1, 2, 3], "temp.jpg");
                http.UpLoadFile(form, url, token, outcome.Ok, outcome.Fail);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// A GET hands over the body whatever the status: the page of a 500 arrives in the success
    /// callback, and neither the failure callback nor the toast is used.
    /// </summary>
    [Fact]
    public async Task Get_answered_500_with_html_is_a_success_without_toast_and_carries_its_headers()
    {
        const string page = "<html><body>Internal error</body></html>";
        await using var rig = new ServiceRig(_ => CannedReply.Html(500, page));
        var outcome = new Outcome();

        rig.Http.SendGet(rig.BaseUrl + "api/v1/app/account/info", "tok-123456789", outcome.Ok, outcome.Fail);
        await rig.Loop.RunUntil(() => outcome.Done, "the GET");

        Assert.Equal([page], outcome.Successes);
        Assert.Empty(outcome.Failures);
        Assert.Empty(rig.Toasts);
        var request = rig.Server.Single();
        Assert.Equal("GET", request.Method);
        Assert.Equal("/api/v1/app/account/info", request.Target);
        // GET spells the header with a capital T and the JSON post in lower case, so the exact
        // spelling is checked here. The lookup on the next line ignores case.
        Assert.True(request.HasHeaderExactly("Token"));
        Assert.Equal("tok-123456789", request.Header("token"));
        Assert.Equal("*/*", request.Header("accept"));
        AssertSigned(request, "/api/v1/app/account/info");
        Assert.True(rig.Console.Has("请求：" + rig.BaseUrl + "api/v1/app/account/info", LogLevel.Info));
    }

    /// <summary>
    /// The cases reach both callbacks: 200 and the GET end in Ok, a post or upload answered 500 in
    /// Fail. The network work may finish elsewhere, but the callback has to wait for the loop.
    /// </summary>
    [Theory]
    [InlineData("get", 200)]
    [InlineData("json", 200)]
    [InlineData("json", 500)]
    [InlineData("upload", 500)]
    public async Task Callbacks_run_inside_a_main_loop_frame(string kind, int status)
    {
        await using var rig = new ServiceRig(_ => CannedReply.Json("{}", status));
        var outcome = new Outcome { Observe = () => rig.Loop.Loop.InFrame };

        Send(rig.Http, kind, rig.BaseUrl + "api/x", "tok", outcome);
        await rig.Loop.RunUntil(() => outcome.Done, "the reply");

        // One entry with the value true means one callback, made inside a frame.
        Assert.Equal([true], outcome.Observed);
    }

    [Theory]
    [InlineData("form", 500)]
    [InlineData("json", 500)]
    [InlineData("upload", 500)]
    [InlineData("form", 400)]
    [InlineData("json", 400)]
    [InlineData("upload", 400)]
    public async Task Post_kinds_answered_400_and_above_show_the_toast_and_fail(string kind, int status)
    {
        // The body claims code 200 while the HTTP status says 400 or 500, so the test also shows
        // that the status decides before the body is looked at.
        await using var rig = new ServiceRig(_ => CannedReply.Json("""{"code":200}""", status: status));
        var outcome = new Outcome();

        Send(rig.Http, kind, rig.BaseUrl + "api/v1/app/account/x", "tok", outcome);
        await rig.Loop.RunUntil(() => outcome.Done, "the POST");

        Assert.Empty(outcome.Successes);
        var error = Assert.Single(outcome.Failures);
        // The invariant culture keeps the digits plain whatever the machine's language settings
        // are.
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
        Assert.Equal([NetworkToast], rig.Toasts);
        Assert.True(rig.Console.Has(error, LogLevel.Error));
    }

    /// <summary>
    /// With no connection there is no reply to hand over, so GET fails with the toast just like the
    /// posts, in contrast to its handling of a 500.
    /// </summary>
    [Theory]
    [InlineData("get")]
    [InlineData("form")]
    [InlineData("json")]
    [InlineData("upload")]
    public async Task Unreachable_server_shows_the_toast_and_fails(string kind)
    {
        await using var rig = new ServiceRig();
        var outcome = new Outcome();

        Send(rig.Http, kind, ScriptedHttpServer.RefusingUrl() + "api/v1/app/account/x", "tok", outcome);
        await rig.Loop.RunUntil(() => outcome.Done, "the refused request");

        Assert.Empty(outcome.Successes);
        Assert.False(string.IsNullOrEmpty(Assert.Single(outcome.Failures)));
        Assert.Equal([NetworkToast], rig.Toasts);
    }

    /// <summary>
    /// The server hangs up without an answer. GET forgives an error status, not a missing reply.
    /// </summary>
    [Fact]
    public async Task Dropped_connection_is_a_failure_even_for_get()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Dropped);
        var outcome = new Outcome();

        rig.Http.SendGet(rig.BaseUrl + "api/v1/app/account/info", "tok", outcome.Ok, outcome.Fail);
        await rig.Loop.RunUntil(() => outcome.Done, "the dropped GET");

        Assert.Single(outcome.Failures);
        Assert.Equal([NetworkToast], rig.Toasts);
    }

    [Theory]
    [InlineData("get")]
    [InlineData("json")]
    public async Task Body_cut_short_is_a_failure_with_the_toast(string kind)
    {
        var body = Encoding.UTF8.GetBytes("""{"code":200,"mess""");
        // The body has 17 bytes but 57 are announced, so the connection ends 40 bytes early. The
        // broken JSON itself is not what must be noticed; the error text has to speak of the
        // length.
        await using var rig = new ServiceRig(_ => new CannedReply(200, "OK", "application/json", body, DeclaredLength: body.Length + 40));
        var outcome = new Outcome();

        Send(rig.Http, kind, rig.BaseUrl + "api/v1/app/account/x", "tok", outcome);
        await rig.Loop.RunUntil(() => outcome.Done, "the short reply");

        Assert.Empty(outcome.Successes);
        Assert.Contains("cut short", Assert.Single(outcome.Failures));
        Assert.Equal([NetworkToast], rig.Toasts);
    }

    /// <summary>
    /// An HTTP client can easily lose the content type along with an empty body; the header has to
    /// be there even with nothing to describe.
    /// </summary>
    [Fact]
    public async Task Empty_json_body_still_carries_content_type_token_and_signature()
    {
        await using var rig = new ServiceRig();
        var outcome = new Outcome();

        rig.Http.SendPost(rig.BaseUrl + "api/v1/app/account/sysGift", "tok", "", outcome.Ok, outcome.Fail);
        await rig.Loop.RunUntil(() => outcome.Done, "the empty POST");

        var request = rig.Server.Single();
        Assert.Equal("POST", request.Method);
        Assert.Empty(request.Body);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.True(request.HasHeaderExactly("token"));
        Assert.Equal("tok", request.Header("token"));
        AssertSigned(request, "/api/v1/app/account/sysGift");
        Assert.True(rig.Console.Has("请求：" + rig.BaseUrl + "api/v1/app/account/sysGift", LogLevel.Info));
    }

    [Fact]
    public async Task Empty_form_sends_no_body_but_its_content_type_and_an_empty_token()
    {
        await using var rig = new ServiceRig();
        var outcome = new Outcome();

        // Stands for a request made before any token exists: the header is expected with an empty
        // value, and the signature is still required.
        rig.Http.SendPost(rig.BaseUrl + "api/v1/app/login/quick/138", "", new Dictionary<string, string>(), outcome.Ok, outcome.Fail);
        await rig.Loop.RunUntil(() => outcome.Done, "the form POST");

        var request = rig.Server.Single();
        Assert.Empty(request.Body);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal("", request.Header("token"));
        AssertSigned(request, "/api/v1/app/login/quick/138");
    }

    /// <summary>
    /// Both files are named temp.jpg, yet the expected types differ, so the type must come from the
    /// leading bytes and not from the name. Bytes that are not recognised go out as
    /// application/octet-stream.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, "image/png")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, "application/octet-stream")]
    public async Task Upload_sends_the_file_part_with_its_name_and_sniffed_type(byte[] bytes, string contentType)
    {
        await using var rig = new ServiceRig();
        var outcome = new Outcome();
        var form = new UploadForm();
        form.AddBinaryData("file", bytes, "temp.jpg");

        rig.Http.UpLoadFile(form, rig.BaseUrl + "api/v1/app/account/upload/2", "tok", outcome.Ok, outcome.Fail);
        await rig.Loop.RunUntil(() => outcome.Done, "the upload");

        var request = rig.Server.Single();
        Assert.StartsWith("multipart/form-data", request.Header("Content-Type"));
        // Latin-1 maps each byte to exactly one character, so binary content can be searched as
        // text without loss; UTF-8 would replace invalid bytes.
        var text = Encoding.Latin1.GetString(request.Body);
        // The name and file name are expected without quotation marks.
        Assert.Contains("name=file; filename=temp.jpg", text);
        Assert.Contains("Content-Type: " + contentType, text);
        Assert.Contains(Encoding.Latin1.GetString(bytes), text);
        AssertSigned(request, "/api/v1/app/account/upload/2");
    }

    [Fact]
    public async Task An_upload_reports_the_share_sent_on_the_main_loop_rising_to_all_before_the_reply()
    {
        // Declared before the rig, so it is disposed after it; a server thread may still be
        // waiting on it while the rig shuts down.
        using var release = new ManualResetEventSlim();
        await using var rig = new ServiceRig(_ =>
        {
            // Holds back the reply so that the test can see the progress reach 1 while no callback
            // has run. The 30 seconds keep the server thread from hanging forever if the test
            // fails before Set.
            release.Wait(TimeSpan.FromSeconds(30));
            return CannedReply.Envelope(200, "ok");
        });
        var outcome = new Outcome();
        var bytes = new byte[300_000];
        // The fixed seed gives the same bytes in every run, and varied content makes the
        // comparison at the end meaningful.
        new Random(3).NextBytes(bytes);
        var form = new UploadForm();
        form.AddBinaryData("file", bytes, "temp.jpg");
        var reports = new List<(float Share, bool InFrame)>();

        rig.Http.UpLoadFile(form, rig.BaseUrl + "api/v1/app/account/upload/2", "tok", outcome.Ok, outcome.Fail,
            share => reports.Add((share, rig.Loop.Loop.InFrame)));
        await rig.Loop.RunUntil(() => reports.Count > 0 && reports[^1].Share == 1f, "the whole body sent");
        // The whole body is sent but the reply is still held back: full progress must not be taken
        // for the end of the request.
        Assert.False(outcome.Done);
        release.Set();
        await rig.Loop.RunUntil(() => outcome.Done, "the reply");

        Assert.Single(outcome.Successes);
        Assert.All(reports, r => Assert.True(r.InFrame));
        var shares = reports.Select(r => r.Share).ToList();
        // Equal neighbours are allowed; only a step backwards breaks the comparison with the
        // sorted list.
        Assert.Equal(shares.Order(), shares);
        Assert.True(shares[0] > 0f, string.Join(", ", shares));
        // One report per queued turn of the loop at most, however many pieces were written.
        Assert.True(shares.Count <= bytes.Length / (16 * 1024) + 1, string.Join(", ", shares));
        Assert.Contains(Encoding.Latin1.GetString(bytes), Encoding.Latin1.GetString(rig.Server.Single().Body));
    }

    [Fact]
    public async Task Unparseable_url_sends_nothing_and_calls_the_failure_callback()
    {
        await using var rig = new ServiceRig();
        var outcome = new Outcome();

        // The failure still arrives through the loop like any other, so a caller needs no separate
        // path for a bad address.
        rig.Http.SendPost("no url at all", "tok", "{}", outcome.Ok, outcome.Fail);
        await rig.Loop.RunUntil(() => outcome.Done, "the refused request");

        Assert.Empty(outcome.Successes);
        Assert.StartsWith("bad URL", Assert.Single(outcome.Failures));
        Assert.Empty(rig.Server.Requests);
        Assert.True(rig.Console.Contains("request not sent, bad URL no url at all"));
    }

    [Fact]
    public async Task Requests_in_flight_when_the_manager_is_reset_never_call_back()
    {
        using var release = new ManualResetEventSlim();
        await using var rig = new ServiceRig(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return CannedReply.Envelope(200, "ok");
        });
        var outcome = new Outcome();

        rig.Http.SendGet(rig.BaseUrl + "api/v1/app/account/info", "tok", outcome.Ok, outcome.Fail);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Reset must hit a request that is truly under way, so the test waits until the server has
        // recorded it. The handler is blocked at that point, so no reply can have been delivered.
        while (rig.Server.Requests.Count == 0 && DateTime.UtcNow < deadline)
            await Task.Delay(5);
        // The order matters: if the reply were released first, its callback could run before the
        // reset.
        HttpManager.Reset();
        release.Set();
        // Turns the loop once more, so that a callback wrongly left over would get its chance to
        // run before the asserts.
        await rig.Loop.RunNext("the abandoned request");

        Assert.False(outcome.Done);
        Assert.Empty(rig.Toasts);
    }

    /// <summary>
    /// Expects the bare path as target, which also proves that ts travels as a header and is not
    /// added to the address, even though the signed text contains it as if it were a query.
    /// </summary>
    private static void AssertSigned(RecordedRequest request, string path)
    {
        Assert.Equal(path, request.Target);
        var ts = request.Header("ts");
        var sign = request.Header("sign");
        Assert.Matches("^[0-9]{10}$", ts);
        // The moment of signing (a repeat of the same URL within a second takes the next one).
        Assert.InRange(long.Parse(ts!), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 10, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        // For /api/x the signed text is /api/x?ts= followed by the ten digits and then the salt,
        // with no separator between them. The ts must be the one received, since a fresh clock
        // reading could be a second later and give another digest.
        Assert.Equal(HttpUtil.CutDigest(HttpUtil.CalculateMD5Hash(path + "?ts=" + ts + ServiceRig.Salt)), sign);
    }
}
