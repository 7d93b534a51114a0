/*
 * Exercises sign-in, tokens and the first profile through the HTTP API, each test on a service of
 * its own. Expiry is tested by advancing service.Clock, so no test waits and the steps between two
 * advances happen at nearly the same service time. SignIn leaves its token in the client, which
 * later calls then send. In the replies, 400 marks a refused request and 600 a token that is no
 * longer accepted.
 */
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class LoginTests
{
    [Fact]
    public async Task Code_login_creates_the_account_once_with_sex_zero_and_returns_a_login_record()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var first = await api.SignIn("13900000001");

        // Compared as sequences, so an extra, missing or reordered field fails as well.
        Assert.Equal(["refreshToken", "token", "user"], first.Select(m => m.Key));
        var user = first["user"]!.AsObject();
        Assert.Equal(
            ["age", "avatar", "bindPhone", "desc", "id", "nick", "sex", "authStatus", "birthDay", "coin", "fans", "focus", "free"],
            user.Select(m => m.Key));
        Assert.Equal(0, (int)user["sex"]!);
        Assert.Equal(System.Text.Json.JsonValueKind.String, user["id"]!.GetValueKind());
        // Coins must be written with a decimal point even when the amount is whole.
        Assert.Contains(".", user["coin"]!.ToJsonString());
        Assert.True(((string)first["token"]!).Length >= 64);

        // Moves past the limit of one code a minute, since signing in again asks for a new code.
        service.Clock.Advance(TimeSpan.FromSeconds(61));
        var again = await service.NewClient().SignIn("13900000001");
        Assert.Equal((string)user["id"]!, (string)again["user"]!["id"]!);
        Assert.NotEqual((string)first["token"]!, (string)again["token"]!);
    }

    /// <summary>
    /// One digit short, one digit too many, and the right length with a letter in it.
    /// </summary>
    [Theory]
    [InlineData("1390000000")]
    [InlineData("139000000012")]
    [InlineData("1390000000a")]
    public async Task Codes_are_sent_to_eleven_digit_numbers_only(string phone)
    {
        await using var service = await ServiceFixture.StartAsync();
        var reply = await service.NewClient().Post($"api/v1/app/login/code/1/{phone}");
        Assert.Equal(400, reply.Code);
        Assert.Equal("请填写正确的手机号", reply.Message);
    }

    [Fact]
    public async Task A_phone_gets_one_code_a_minute_and_a_code_lives_five_minutes()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        Assert.Equal(200, (await api.Post("api/v1/app/login/code/1/13900000002")).Code);
        Assert.Equal(400, (await api.Post("api/v1/app/login/code/1/13900000002")).Code);
        // Exactly 60 seconds is already enough for the next code.
        service.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(200, (await api.Post("api/v1/app/login/code/1/13900000002")).Code);

        // The age counts from the second code, sent just above, so it is 5:01 old when tried.
        service.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        var late = await api.Post("api/v1/app/login/login", new { code = ServiceFixture.SmsCode, phone = "13900000002" });
        Assert.Equal(400, late.Code);
    }

    [Fact]
    public async Task A_code_allows_five_attempts_and_is_spent_by_a_login()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        await api.Post("api/v1/app/login/code/1/13900000003");
        for (var i = 0; i < 5; i++)
            Assert.Equal("验证码错误", (await api.Post("api/v1/app/login/login", new { code = "000000", phone = "13900000003" })).Message);
        // The right code is refused here because the five wrong tries have used it up.
        var sixth = await api.Post("api/v1/app/login/login", new { code = ServiceFixture.SmsCode, phone = "13900000003" });
        Assert.Equal(400, sixth.Code);

        service.Clock.Advance(TimeSpan.FromSeconds(61));
        // A new code brings new attempts, so the number itself is not locked.
        await api.Post("api/v1/app/login/code/1/13900000003");
        Assert.Equal(200, (await api.Post("api/v1/app/login/login", new { code = ServiceFixture.SmsCode, phone = "13900000003" })).Code);
        // The same code again, well within its five minutes: the login before it has spent it.
        Assert.Equal(400, (await api.Post("api/v1/app/login/login", new { code = ServiceFixture.SmsCode, phone = "13900000003" })).Code);
    }

    [Fact]
    public async Task Quick_login_is_limited_to_the_configured_numbers()
    {
        // Only the listed number may sign in without a code; the other one below gets 400.
        await using var service = await ServiceFixture.StartAsync(o => o.QuickLoginPhones = ["13800000000"]);
        var api = service.NewClient();
        var allowed = await api.Post("api/v1/app/login/quick/13800000000");
        Assert.Equal(200, allowed.Code);
        Assert.False(string.IsNullOrEmpty((string?)allowed.DataObject["token"]));
        Assert.Equal(400, (await api.Post("api/v1/app/login/quick/13900000009")).Code);
    }

    [Fact]
    public async Task An_expired_access_token_gets_600_and_the_refresh_token_renews_it()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.AccessTokenLifetime = TimeSpan.FromMinutes(10);
            o.RefreshTokenLifetime = TimeSpan.FromDays(1);
        });
        var api = service.NewClient();
        var login = await api.SignIn("13900000004");
        Assert.Equal(200, (await api.Get("api/v1/app/account/info")).Code);

        // Eleven minutes is past the access token's ten but well within the refresh token's day.
        service.Clock.Advance(TimeSpan.FromMinutes(11));
        var expired = await api.Get("api/v1/app/account/info");
        Assert.Equal(600, expired.Code);

        // The client still sends its expired token here, which must not stop the renewal: what
        // counts is the refresh token in the body.
        var renewed = await api.Post("api/v1/app/login/doLoginByAuthCode", new { code = (string)login["refreshToken"]!, type = 3 });
        Assert.Equal(200, renewed.Code);
        Assert.Equal((string)login["user"]!["id"]!, (string)renewed.DataObject["user"]!["id"]!);
        api.Token = (string)renewed.DataObject["token"]!;
        Assert.Equal(200, (await api.Get("api/v1/app/account/info")).Code);
    }

    [Fact]
    public async Task A_just_used_refresh_token_renews_for_thirty_seconds_then_not_at_all()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var refresh = (string)(await api.SignIn("13900000005"))["refreshToken"]!;
        // Each call sends the same refresh token, so every renewal after the first is a reuse.
        object Body() => new { code = refresh, type = 3 };

        // Several renewals started together all succeed.
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => api.Post("api/v1/app/login/doLoginByAuthCode", Body())));
        Assert.All(together, r => Assert.Equal(200, r.Code));

        // One second past the thirty in which a used token still renews.
        service.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(600, (await api.Post("api/v1/app/login/doLoginByAuthCode", Body())).Code);
        Assert.Equal(600, (await api.Post("api/v1/app/login/doLoginByAuthCode", new { code = "nonsense", type = 3 })).Code);
        // With a type other than 3 the answer is 400, although the same spent token got 600 above.
        Assert.Equal(400, (await api.Post("api/v1/app/login/doLoginByAuthCode", new { code = refresh, type = 1 })).Code);
    }

    [Theory]
    [InlineData("Token")]
    [InlineData("token")]
    [InlineData("TOKEN")]
    public async Task The_token_header_is_read_in_any_letter_case(string header)
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        await api.SignIn("13900000006");
        var token = api.Token;
        // Cleared so that the header added by hand below is the only one carrying the token.
        api.Token = "";
        var reply = await api.Send(HttpMethod.Get, "api/v1/app/account/info", null, r =>
        {
            r.Headers.Remove("Token");
            r.Headers.TryAddWithoutValidation(header, token);
        });
        Assert.Equal(200, reply.Code);
        // The same request without the added header gets 600, which shows that the header made the
        // difference.
        Assert.Equal(600, (await api.Get("api/v1/app/account/info")).Code);
    }

    [Fact]
    public async Task The_first_profile_sets_sex_once_and_later_edits_keep_it()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        await api.SignIn("13900000007");
        var set = await api.Post("api/v1/app/login/infoUpdate", new { avatar = "", desc = "", nick = "Qaeiuoea123456", birthDay = "1990-02-03", sex = 1 });
        Assert.Equal(200, set.Code);
        // The profile editor always sends sex 0; a later first-profile form cannot switch it.
        await api.Post("api/v1/app/account/infoUpdate", new { avatar = "", desc = "你好", nick = "New", birthDay = "1991-01-01", sex = 0 });
        await api.Post("api/v1/app/login/infoUpdate", new { avatar = "", desc = "", nick = "X", birthDay = "1991-01-01", sex = 2 });

        var me = (await api.Get("api/v1/app/account/info")).DataObject;
        Assert.Equal(1, (int)me["sex"]!);
        // The last form sent an empty desc, so the text surviving shows that more than sex is
        // protected from a repeated first-profile form.
        Assert.Equal("你好", (string)me["desc"]!);
        Assert.Equal("1991-01-01", (string)me["birthDay"]!);
    }

    /// <summary>
    /// Each body fails in its own way: syntax, shape, field type, missing field, a bare null, and
    /// sheer size. The first string only names the case in a failure message.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "not json", "{nope" },
        { "array", "[1,2]" },
        { "phone as number", """{"code":"246810","phone":13900000008}""" },
        { "missing phone", """{"code":"246810"}""" },
        { "null", "null" },
        { "huge", "{\"code\":\"" + new string('1', 200_000) + "\",\"phone\":\"13900000008\"}" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_get_a_clear_400(string why, string body)
    {
        await using var service = await ServiceFixture.StartAsync();
        var reply = await service.NewClient().Post("api/v1/app/login/login", body);
        Assert.True(reply.Code == 400, why + ": " + reply.Raw);
        // Stack trace lines in .NET start this way, so an exception's trace must not reach the
        // client.
        Assert.DoesNotContain("   at ", reply.Raw);
        Assert.NotEmpty(reply.Message);
    }

    [Fact]
    public async Task A_restart_keeps_accounts_tokens_albums_and_follows()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var id = await api.NewUser("13900000010", 2);
        var token = api.Token;
        var otherId = await service.NewClient().NewUser("13900000011", 1);
        // This one follow is the focus of 1 expected after the restart.
        Assert.Equal(200, (await api.Get("api/v1/app/index/follow/" + otherId)).Code);
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");
        var url = (string)(await api.Upload("2", png, "temp.jpg")).DataObject["url"]!;
        Assert.Equal(200, (await api.Post("api/v1/app/account/picture", new { url })).Code);
        await service.RestartAsync();
        // A new client given only the old token, so the service itself must have kept the sign-in.
        var after = service.NewClient();
        after.Token = token;
        var me = await after.Get("api/v1/app/account/info");
        Assert.Equal(200, me.Code);
        Assert.Equal(id, (string)me.DataObject["id"]!);
        Assert.Equal(2, (int)me.DataObject["sex"]!);
        Assert.Equal(1, (int)me.DataObject["focus"]!);
        var album = (await after.Get("api/v1/app/account/pictureList")).DataArray;
        // Fetches the picture from the address the restarted service lists, and compares it byte
        // for byte with the upload.
        Assert.Equal(png, await after.Http.GetByteArrayAsync((string)album.Single()!["url"]!));
    }
}
