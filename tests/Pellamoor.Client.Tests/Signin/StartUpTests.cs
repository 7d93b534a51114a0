/*
 * Checks how LoginManager behaves when the service fails, by comparing the exact sequence of calls
 * it makes on a recording host. Start serializes a login into a fresh settings store, creates the
 * manager over it, connects the rig's API and calls Init, in that order. The start-up tests then
 * alternate between advancing the rig's clock and running its loop until a recorded call or
 * request appears. The quick login test builds its manager over an empty store and skips Init, so
 * no start-up calls mix with its result.
 */
using Pellamoor.Client.Tests.Service;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Service;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

/// <summary>Start-up with a stored login against a service that fails in every way it can: the app opens on its stored state and asks again.</summary>
public sealed class StartUpTests
{
    private const string Me = """{"id":"1001","nick":"我","sex":1,"coin":50}""";

    private static readonly LoginResult Stored = new() { token = "stored-access", refreshToken = "stored-refresh", user = new User { id = "1001", sex = 1, nick = "我" } };

    /// <summary>
    /// Each name selects an arm of the switch below. "redirect elsewhere" has no arm of its own and
    /// takes the default, so a misspelt name would run as a redirect.
    /// </summary>
    public static TheoryData<string> Failures() => ["500 page", "refused", "malformed", "cut short", "100 MB", "quiet", "redirect elsewhere"];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_confirmation_opens_the_stored_state_with_the_banner_and_a_later_answer_takes_it_away(string failure)
    {
        // Would answer as user 666 if the client followed the redirect; the test expects it to
        // receive no request.
        await using var elsewhere = new ScriptedHttpServer(_ => CannedReply.Envelope(200, "ok", """{"id":"666","sex":1}"""));
        var answered = 0;
        // Only the first request fails: the increment returns 1 for it, which is not above 1, and
        // 2 for the next, which gets Me. The counter covers every request to this server, whatever
        // its target.
        await using var rig = new ServiceRig(_ => Interlocked.Increment(ref answered) > 1 ? CannedReply.Envelope(200, "ok", Me) : failure switch
        {
            "500 page" => CannedReply.Html(500, "<html>down</html>"),
            "refused" => CannedReply.Envelope(400, "服务维护中"),
            "malformed" => CannedReply.Json("{\"code\":200,"),
            "cut short" => new CannedReply(200, "OK", "application/json", "{\"code\":200"u8.ToArray(), DeclaredLength: 500),
            "100 MB" => CannedReply.Huge(100L * 1024 * 1024),
            "quiet" => CannedReply.Hanging,
            _ => CannedReply.Redirect(elsewhere.BaseUrl + "api/v1/app/account/info"),
        });
        // Set before Start so that it covers the first question; the "quiet" case gets no reply to
        // end it.
        rig.Http.ReplyTimeout = TimeSpan.FromMilliseconds(300);
        var (manager, host) = Start(rig);

        await rig.Loop.RunUntil(() => host.Calls.Contains("Offline"), "the stored state");

        Assert.Equal(["MainPage", "OnLoginSussess", "Offline"], host.Calls);
        Assert.Equal("stored-access", manager.LoginInfo!.token);
        Assert.True(manager.IsOffline);
        Assert.Empty(elsewhere.Requests);

        // The first pause is a second; the service answers the second question.
        rig.Loop.Clock.Advance(LoginManager.ConfirmPauses[0]);
        await rig.Loop.RunUntil(() => host.Calls.Contains("Online"), "the confirmation");

        Assert.Equal(["MainPage", "OnLoginSussess", "Offline", "Online"], host.Calls);
        Assert.False(manager.IsOffline);
        // Stored sets no coin, so 50 can only have come from the second answer.
        Assert.Equal(50, manager.LoginInfo.user!.coin);
    }

    [Fact]
    public async Task The_pauses_grow_while_the_service_stays_away_and_a_sign_out_ends_the_questions()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Html(502, "<html>bad gateway</html>"));
        var (manager, host) = Start(rig);
        await rig.Loop.RunUntil(() => host.Calls.Contains("Offline"), "the stored state");
        int Asked() => rig.Server.Requests.Count(r => r.Target.EndsWith("account/info", StringComparison.Ordinal));

        foreach (var pause in LoginManager.ConfirmPauses.Take(4))
        {
            var before = Asked();
            // Stops 0.1 s short of the pause to show that nothing is asked early; the second
            // advance completes it.
            rig.Loop.Clock.Advance(pause - 0.1);
            rig.Loop.Loop.RunFrame();
            Assert.Equal(before, Asked());
            rig.Loop.Clock.Advance(0.1);
            // Waits for the log line as well as the request, because the server sees a question
            // before the client has handled its failure. With one question already asked, the
            // first round expects ConfirmPauses[1]; Min keeps the index on the last pause.
            await rig.Loop.RunUntil(() => Asked() == before + 1 && rig.Console.Contains($"asking again in {LoginManager.ConfirmPauses[Math.Min(before, LoginManager.ConfirmPauses.Length - 1)]} s"), "the next question");
        }

        manager.LoginOut();
        var after = Asked();
        rig.Loop.Clock.Advance(60);
        rig.Loop.Loop.RunFrame();
        rig.Loop.Loop.RunFrame();
        Assert.Equal(after, Asked());
        // "Online" comes from the sign-out here, since this service answers nothing but 502.
        Assert.Equal(["Online", "CloseLink", "Login"], host.Calls.TakeLast(3));
    }

    /// <summary>
    /// The cut-off JSON gives the fixed text, while the readable refusal puts the service's message
    /// after the prefix.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200,""", LoginManager.QuickLoginFailedText)]
    [InlineData("""{"code":400,"message":"该号码不能快捷登录","data":null}""", "登录失败：该号码不能快捷登录")]
    public async Task A_quick_login_reply_that_fails_shows_its_toast(string body, string toast)
    {
        await using var rig = new ServiceRig(_ => CannedReply.Json(body));
        LoginManager.Reset();
        var host = new RecordingSignInHost();
        var manager = LoginManager.Create(new MemorySettingsStore(), rig.Console, host);
        manager.ConnectTo(rig.Api);

        manager.QuickLogin("13800000000");
        await rig.Loop.RunUntil(() => rig.Toasts.Count > 0, "the toast");

        Assert.Equal([toast], rig.Toasts);
        Assert.Null(manager.LoginInfo);
        Assert.Empty(host.Calls);
    }

    // The login manager is a single instance: each test's goes with its rig.
    private static (LoginManager Manager, RecordingSignInHost Host) Start(ServiceRig rig)
    {
        LoginManager.Reset();
        var settings = new MemorySettingsStore();
        settings.SetString(LoginManager.LoginInfoKey, ServiceJson.Serialize(Stored));
        var host = new RecordingSignInHost();
        var manager = LoginManager.Create(settings, rig.Console, host);
        manager.ConnectTo(rig.Api);
        manager.Init();
        return (manager, host);
    }
}
