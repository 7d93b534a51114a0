using System.Text.Json.Nodes;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class SigningTests
{
    [Theory]
    // Query pairs are sorted by key, "ts" among them; the decoded values are digested.
    [InlineData("/api/v1/app/index/info/42", "")]
    [InlineData("/api/x", "?b=2&a=1")]
    // %2B decodes to a plus that stays a plus; %2541 decodes twice to "A".
    [InlineData("/api/x", "?p=%2B&q=%2541")]
    [InlineData("/api/x", "?k=1&k=2&=orphan")]
    // A part without "=" is left out, as the client leaves it out.
    [InlineData("/api/x", "?flag&a=1")]
    public void Service_signature_matches_an_independent_client(string path, string query)
    {
        // The signer takes the time as a number and the service takes it as header text, so both
        // must spell the same digits.
        const long ts = 1_900_000_000;
        Assert.Equal(TestSigner.Sign(path + query, ts, ServiceFixture.Salt), RequestSignature.Compute(path, query, "1900000000", ServiceFixture.Salt));
    }

    [Fact]
    public void A_part_without_an_equals_sign_is_not_signed()
    {
        Assert.Equal(RequestSignature.Compute("/api/x", "?a=1", "1", "s"), RequestSignature.Compute("/api/x", "?flag&a=1", "1", "s"));
        // With an equals sign, "flag=" is a pair with an empty value and does change the
        // signature.
        Assert.NotEqual(RequestSignature.Compute("/api/x", "?a=1", "1", "s"), RequestSignature.Compute("/api/x", "?flag=&a=1", "1", "s"));
    }

    /// <summary>
    /// The columns are a label, the query sent, the query signed and the expected envelope code. In
    /// the last row the signer counts "flag" as an empty pair while the service leaves the bare
    /// part out, so the two signatures differ.
    /// </summary>
    public static TheoryData<string, string, string, long> QueriesOverHttp => new()
    {
        { "signed with its query", "?from=list&b=%E4%BD%A0", "?from=list&b=%E4%BD%A0", 200 },
        { "a bare part the signer left out", "?flag&a=1", "?a=1", 200 },
        { "signed without its query", "?from=list", "", 400 },
        { "query changed after signing", "?from=list", "?from=lost", 400 },
        { "a bare part signed as an empty value", "?flag&a=1", "?flag=&a=1", 400 },
    };

    [Theory]
    [MemberData(nameof(QueriesOverHttp))]
    public async Task The_query_sent_is_the_query_checked(string why, string sentQuery, string signedQuery, long code)
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        await api.SignIn("13900000011");
        const string path = "api/v1/app/account/info";
        var reply = await api.Send(HttpMethod.Get, path + sentQuery, null, r =>
        {
            // The signature covers ts, so the new one must be made with the value the client has
            // already put in the header.
            var ts = r.Headers.GetValues("ts").Single();
            // Remove comes first because adding a header that is already there appends a second
            // value instead of replacing it.
            r.Headers.Remove("sign");
            // The request path is relative to the client's base address, but the signature is made
            // over the path with its leading slash.
            r.Headers.TryAddWithoutValidation("sign", TestSigner.Sign("/" + path + signedQuery, long.Parse(ts), ServiceFixture.Salt));
        });
        Assert.True(reply.Code == code, why + ": " + reply.Raw);
    }

    [Fact]
    public void Decoded_forms_that_differ_only_in_escaping_sign_alike()
    {
        var plain = RequestSignature.Compute("/api/x", "?q=A", "1", "s");
        Assert.Equal(plain, RequestSignature.Compute("/api/x", "?q=%2541", "1", "s"));
        // A different value must give a different signature, or the equality above would also hold
        // for a constant result.
        Assert.NotEqual(plain, RequestSignature.Compute("/api/x", "?q=B", "1", "s"));
        Assert.Matches("^[0-9a-f]{16}$", plain);
    }

    /// <summary>
    /// Each entry damages one header of a correctly signed request. The wrong sign still has the
    /// usual shape of sixteen lowercase hex digits, so it is refused for its value and not for its
    /// form.
    /// </summary>
    public static TheoryData<string, Action<HttpRequestMessage>> BadSignatures => new()
    {
        { "missing sign", r => r.Headers.Remove("sign") },
        { "missing ts", r => r.Headers.Remove("ts") },
        { "wrong sign", r => { r.Headers.Remove("sign"); r.Headers.TryAddWithoutValidation("sign", "0123456789abcdef"); } },
        { "ts not a number", r => { r.Headers.Remove("ts"); r.Headers.TryAddWithoutValidation("ts", "soon"); } },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public async Task Requests_with_a_bad_signature_are_refused(string why, Action<HttpRequestMessage> spoil)
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var reply = await api.Send(HttpMethod.Post, "api/v1/app/login/code/1/13900000001", null, spoil);
        Assert.True(reply.Code == 400, why + ": " + reply.Raw);
        Assert.NotEmpty(reply.Message);
    }

    [Fact]
    public async Task A_signature_of_another_path_is_refused()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var ts = service.Clock.UnixSeconds;
        var otherPath = await api.Send(HttpMethod.Post, "api/v1/app/login/code/1/13900000001", null, r =>
        {
            r.Headers.Remove("sign");
            r.Headers.TryAddWithoutValidation("sign", TestSigner.Sign("/api/v1/app/login/code/1/13900000002", ts, ServiceFixture.Salt));
        });
        Assert.Equal(400, otherPath.Code);
    }

    [Theory]
    // "ts" is the moment of signing: five minutes of skew either way are accepted, no more.
    [InlineData(0, 200)]
    [InlineData(-300, 200)]
    [InlineData(300, 200)]
    [InlineData(-301, 400)]
    [InlineData(301, 400)]
    // What a client that signs with an expiry an hour ahead sends.
    [InlineData(3600, 400)]
    public async Task Ts_is_accepted_only_within_the_window(long offset, long code)
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var reply = await api.Send(HttpMethod.Post, "api/v1/app/login/code/1/13900000001", null, r => Resign(r, "/api/v1/app/login/code/1/13900000001", service.Clock.UnixSeconds + offset));
        Assert.True(reply.Code == code, $"ts {offset:+0;-0}: {reply.Raw}");
    }

    [Fact]
    public async Task A_used_signature_is_refused_for_a_change_but_not_for_a_read()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        await api.SignIn("13900000021");
        var other = service.NewClient();
        await other.SignIn("13900000022");
        const string bind = "api/v1/app/account/walletUpdate";
        var ts = service.Clock.UnixSeconds + 7;

        var first = await api.Send(HttpMethod.Post, bind, Json(new { account = "first@example.com", name = "甲" }), r => Resign(r, "/" + bind, ts));
        Assert.True(first.Code == 200, first.Raw);
        // The same signed request again, with another body: a copy of the first, refused.
        var copy = await api.Send(HttpMethod.Post, bind, Json(new { account = "thief@example.com", name = "乙" }), r => Resign(r, "/" + bind, ts));
        Assert.Equal(400, copy.Code);
        Assert.Contains("请求重复", copy.Message);
        var wallet = await api.Get("api/v1/app/account/wallet");
        Assert.Equal("first@example.com", (string?)wallet.DataObject["account"]);
        // Another user who signs the same path in the same second makes the same signature: not a copy.
        var theirs = await other.Send(HttpMethod.Post, bind, Json(new { account = "other@example.com", name = "丙" }), r => Resign(r, "/" + bind, ts));
        Assert.True(theirs.Code == 200, theirs.Raw);

        // A read may be asked again with the same signature, a list asked for with POST too.
        for (var i = 0; i < 2; i++)
        {
            var read = await api.Send(HttpMethod.Get, "api/v1/app/account/info", null, r => Resign(r, "/api/v1/app/account/info", ts));
            Assert.True(read.Code == 200, read.Raw);
            var list = await api.Send(HttpMethod.Post, "api/v1/app/account/useList", Json(new { currentPage = 0, pageSize = 10 }), r => Resign(r, "/api/v1/app/account/useList", ts));
            Assert.True(list.Code == 200, list.Raw);
        }
        // The follow toggle changes something though it is asked for with GET.
        var follow = "api/v1/app/index/follow/" + (string)(await other.Get("api/v1/app/account/info")).DataObject["id"]!;
        Assert.Equal(200, (await api.Send(HttpMethod.Get, follow, null, r => Resign(r, "/" + follow, ts))).Code);
        Assert.Contains("请求重复", (await api.Send(HttpMethod.Get, follow, null, r => Resign(r, "/" + follow, ts))).Message);
        // A change signed afresh each time, as the client does, goes through every time.
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await api.Post(bind, new { account = $"n{i}@example.com", name = "甲" })).Code);
    }

    [Fact]
    public async Task A_sign_in_without_a_token_is_told_apart_by_its_body()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        const string login = "api/v1/app/login/login";
        var ts = service.Clock.UnixSeconds;
        foreach (var phone in new[] { "13900000031", "13900000032" })
            Assert.Equal(200, (await api.Post($"api/v1/app/login/code/1/{phone}")).Code);

        Envelope SignIn(string phone) => api.Send(HttpMethod.Post, login, Json(new { code = ServiceFixture.SmsCode, phone }), r => Resign(r, "/" + login, ts)).Result;
        Assert.Equal(200, SignIn("13900000031").Code);
        // Two people signing in within the same second sign the same path alike.
        Assert.Equal(200, SignIn("13900000032").Code);
        // The very same request once more is a copy.
        var again = SignIn("13900000031");
        Assert.Equal(400, again.Code);
        Assert.Contains("请求重复", again.Message);
    }

    [Fact]
    public void The_memory_of_used_signatures_is_bounded_and_forgets_what_fell_out_of_the_window()
    {
        var used = new UsedSignatures(capacity: 2);
        Assert.True(used.TryUse("a", keepUntil: 100, now: 0));
        Assert.False(used.TryUse("a", keepUntil: 100, now: 1));
        Assert.True(used.TryUse("b", keepUntil: 200, now: 1));
        // Full: a new signature is refused rather than an old one forgotten early.
        Assert.False(used.TryUse("c", keepUntil: 200, now: 2));
        // Once "a" is out of its window it makes room, and may be used again (it would be refused for its ts anyway).
        Assert.True(used.TryUse("c", keepUntil: 300, now: 101));
        Assert.False(used.TryUse("b", keepUntil: 200, now: 102));
    }

    internal static StringContent Json(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");

    /// <summary>Signs <paramref name="r"/> again for <paramref name="pathAndQuery"/> with <paramref name="ts"/>.</summary>
    internal static void Resign(HttpRequestMessage r, string pathAndQuery, long ts)
    {
        r.Headers.Remove("ts");
        r.Headers.Remove("sign");
        r.Headers.TryAddWithoutValidation("ts", ts.ToString());
        r.Headers.TryAddWithoutValidation("sign", TestSigner.Sign(pathAndQuery, ts, ServiceFixture.Salt));
    }

    [Fact]
    public async Task Salt_default_comes_from_the_embedded_settings()
    {
        // The embedded start of another program finds the default salt without any file beside it.
        var options = Hosting.LocalServiceOptions.Load([], new Dictionary<string, string?>());
        Assert.Equal(27, options.ResolveSalt().Length);
        // Covers both ways to write an argument, "--salt x" and "--demo=off", together with an
        // environment value for an option the arguments do not mention.
        var overridden = Hosting.LocalServiceOptions.Load(["--salt", "x", "--demo=off"], new Dictionary<string, string?> { ["PELLAMOOR_SMS_CODE"] = "1111" });
        Assert.Equal("x", overridden.ResolveSalt());
        Assert.False(overridden.Demo);
        Assert.Equal("1111", overridden.SmsCode);
        foreach (string[] bad in (string[][])[["--no-such-option", "1"], ["--free-messages", "many"], ["--log-level", "loud"], ["--keep-alive-interval", "-1"]])
            Assert.Throws<ArgumentException>(() => Hosting.LocalServiceOptions.Load(bad, new Dictionary<string, string?>()));
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Unknown_paths_and_unsigned_files_answer_without_a_stack_trace()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var unknown = await api.Get("api/v1/app/no/such/thing");
        Assert.Equal(400, unknown.Code);
        var wrongMethod = await api.Get("api/v1/app/login/login");
        Assert.Equal(400, wrongMethod.Code);
        // Calling Http directly skips the signing in Send. The HTTP status is 404 here while the
        // envelope in the body carries its own code, 400.
        var response = await api.Http.GetAsync("nothing-here");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(400, (long)body["code"]!);
    }
}
