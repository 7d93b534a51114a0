using Pellamoor.Client.Tests.Service;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

/// <summary>The login manager's flows against a real local service.</summary>
public sealed class LoginManagerTests
{
    [Fact]
    public async Task First_start_without_a_stored_login_opens_the_sign_in_page_without_a_request()
    {
        await using var rig = await SignInRig.StartAsync();

        rig.Manager.Init();
        rig.Loop.Loop.RunFrame();

        Assert.Equal(["Login"], rig.Host.Calls);
        Assert.Null(rig.Manager.LoginInfo);
        Assert.DoesNotContain(rig.Console.Messages, m => m.Contains("api/v1/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Quick_login_of_a_new_account_stores_it_and_leads_to_the_first_profile()
    {
        await using var rig = await SignInRig.StartAsync();

        rig.Manager.QuickLogin(SignInRig.QuickPhone);
        await rig.RunUntil(() => rig.Manager.myPhotos is not null, "login and album");

        var login = rig.Manager.LoginInfo;
        Assert.NotNull(login?.user);
        Assert.Equal(0, login.user.sex);
        Assert.Equal(["FirstUserInfoSetPage", "OnLoginSussess"], rig.Host.Calls);
        Assert.Equal((login.token, login.user.id), rig.Host.LastLogin);
        Assert.Equal(login.token, rig.StoredLogin()?.token);
        Assert.Equal(login.refreshToken, rig.StoredLogin()?.refreshToken);
        // Saved, not only set: a restart finds it.
        Assert.Equal(rig.Settings.GetString(LoginManager.LoginInfoKey), rig.Settings.Saved[LoginManager.LoginInfoKey]);
        Assert.True(rig.Console.Has("登录成功", LogLevel.Info));
        Assert.Empty(rig.Toasts);
        AssertNoSecretLogged(rig, login);
    }

    [Fact]
    public async Task Refused_quick_login_shows_the_services_reason()
    {
        await using var rig = await SignInRig.StartAsync();

        rig.Manager.QuickLogin("13700000000");
        await rig.RunUntil(() => rig.Toasts.Count > 0, "refusal");

        Assert.StartsWith("登录失败：", Assert.Single(rig.Toasts));
        Assert.Null(rig.Manager.LoginInfo);
        Assert.False(rig.Settings.HasKey(LoginManager.LoginInfoKey));
        Assert.Empty(rig.Host.Calls);
    }

    [Theory]
    [InlineData(SignInRig.SmsCode, "登录成功")]
    [InlineData("135790", "验证码错误")]
    public async Task Code_login_shows_success_or_the_servers_refusal(string code, string toast)
    {
        await using var rig = await SignInRig.StartAsync();
        const string phone = "13600000000";
        var sent = false;
        // sent turns true only through the success callback, and the failure callback is null, so
        // a code request that is refused leaves the wait unmet rather than passing on to the
        // login.
        rig.Api.GetCode("1", phone, _ => sent = true, null);
        await rig.RunUntil(() => sent, "code sent");

        rig.Manager.PhoneCodeLogin(phone, code);
        await rig.RunUntil(() => rig.Toasts.Count > 0, "login reply");

        Assert.Equal([toast], rig.Toasts);
        Assert.Equal(code == SignInRig.SmsCode, rig.Settings.HasKey(LoginManager.LoginInfoKey));
        // The request line is written, with the SMS code masked.
        Assert.Contains(rig.Console.Messages, m => m.StartsWith("PhoneCodeLogin Request:", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Console.Messages, m => m.Contains(code, StringComparison.Ordinal));
        if (rig.Manager.LoginInfo is { } login)
            AssertNoSecretLogged(rig, login);
    }

    [Fact]
    public async Task A_code_login_that_cannot_reach_the_service_says_so_in_chinese_only()
    {
        await using var rig = await SignInRig.StartAsync();
        await rig.Service.StopAsync();

        rig.Manager.PhoneCodeLogin("13600000000", SignInRig.SmsCode);
        await rig.RunUntil(() => rig.Console.Contains("登录失败"), "the failure");
        await rig.RunUntil(() => rig.Toasts.Contains(LoginManager.LoginFailedText), "the failure toast");

        // The transport's own text ("Connection refused …") stays in the log.
        Assert.All(rig.Toasts, t => Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", t));
        Assert.Null(rig.Manager.LoginInfo);
    }

    [Theory]
    [InlineData(false, "FirstUserInfoSetPage")]
    [InlineData(true, "MainPage")]
    public async Task A_stored_login_is_confirmed_and_the_page_follows_the_refreshed_user(bool profileSet, string page)
    {
        await using var rig = await SignInRig.StartAsync();
        var login = await rig.QuickLoginRaw(SignInRig.QuickPhone);
        // The profile is set on the service while the login object keeps sex 0. In the true case
        // the stored sex 0 and the service's sex 1 therefore disagree, and MainPage can only come
        // from the refreshed user.
        if (profileSet)
            await SetFirstProfile(rig, login);
        // The stored user is the one of the login reply, sex 0 either way.
        rig.StoreLogin(login);

        rig.Manager.Init();
        await rig.RunUntil(() => rig.Host.Calls.Contains("OnLoginSussess"), "restore");

        Assert.Equal([page, "OnLoginSussess"], rig.Host.Calls);
        Assert.Equal(profileSet ? 1 : 0, rig.Manager.LoginInfo?.user?.sex);
        var lastLogin = Assert.Single(rig.Console.Messages, m => m.StartsWith("lastLoginInfo:", StringComparison.Ordinal));
        Assert.Contains("\"refreshToken\":\"" + SecretMask.Mask + "\"", lastLogin);
        AssertNoSecretLogged(rig, login);
    }

    /// <summary>
    /// The cases are text that is not JSON, an object with both tokens but no user, and a number
    /// where the token string belongs.
    /// </summary>
    [Theory]
    [InlineData("not a login")]
    [InlineData("{\"refreshToken\":\"r\",\"token\":\"t\"}")]
    [InlineData("{\"token\":5}")]
    public async Task An_unreadable_stored_login_opens_the_sign_in_page(string stored)
    {
        await using var rig = await SignInRig.StartAsync();
        rig.Settings.SetString(LoginManager.LoginInfoKey, stored);

        rig.Manager.Init();

        Assert.Equal(["Login"], rig.Host.Calls);
        Assert.StartsWith("打开登录页面失败", Assert.Single(rig.Host.NativeDiagnostics));
        Assert.Null(rig.Manager.LoginInfo);
    }

    [Theory]
    [InlineData(3, 5, 0, 2)]
    [InlineData(5, 4, 7, 7)]
    [InlineData(4, 4, 7, 7)]
    public async Task Refreshing_the_own_user_counts_new_followers(int storedFans, int followers, int newFansBefore, int newFansAfter)
    {
        await using var rig = await SignInRig.StartAsync();
        var login = await rig.QuickLoginRaw(SignInRig.QuickPhone);
        await rig.AddFollowers(login.user!.id, followers);
        login.user.fans = storedFans;
        rig.StoreLogin(login);
        rig.Manager.NewFans = newFansBefore;

        rig.Manager.Init();
        await rig.RunUntil(() => rig.Host.Calls.Contains("OnLoginSussess"), "restore");

        Assert.Equal(newFansAfter, rig.Manager.NewFans);
        Assert.Equal(followers, rig.Manager.LoginInfo?.user?.fans);
        // The refreshed user is stored too, tokens unchanged: a start without the service opens on it.
        Assert.Equal((followers, login.token), (rig.StoredLogin()?.user?.fans, rig.StoredLogin()?.token));
    }

    [Fact]
    public async Task An_expired_token_is_renewed_and_the_new_tokens_are_stored()
    {
        await using var rig = await SignInRig.StartAsync(accessTokenLifetime: TimeSpan.FromMinutes(1));
        rig.Manager.QuickLogin(SignInRig.QuickPhone);
        await rig.RunUntil(() => rig.Manager.myPhotos is not null, "login");
        var old = rig.Manager.LoginInfo!;
        rig.Host.Calls.Clear();
        rig.Time.Advance(TimeSpan.FromMinutes(2));

        var refreshed = (bool?)null;
        rig.Manager.UpdateMyInfo(ok => refreshed = ok);
        await rig.RunUntil(() => rig.Host.Calls.Contains("OnLoginSussess"), "renewal");

        Assert.False(refreshed);
        var renewed = rig.Manager.LoginInfo!;
        Assert.NotEqual(old.token, renewed.token);
        Assert.Equal(renewed.token, rig.StoredLogin()?.token);
        Assert.Equal(renewed.refreshToken, rig.StoredLogin()?.refreshToken);
        Assert.Equal(rig.Settings.GetString(LoginManager.LoginInfoKey), rig.Settings.Saved[LoginManager.LoginInfoKey]);
        Assert.Equal(["CloseLink", "FirstUserInfoSetPage", "OnLoginSussess"], rig.Host.Calls);
        Assert.Equal(renewed.token, rig.Host.LastLogin?.Token);
        Assert.Contains("刷新token登录成功\n", rig.Log.logstr);
        Assert.Empty(rig.Toasts);
        AssertNoSecretLogged(rig, old);
        AssertNoSecretLogged(rig, renewed);
    }

    [Fact]
    public async Task A_refused_renewal_keeps_the_old_login_and_asks_to_sign_in_again()
    {
        await using var rig = await SignInRig.StartAsync(accessTokenLifetime: TimeSpan.FromMinutes(1));
        rig.Manager.QuickLogin(SignInRig.QuickPhone);
        await rig.RunUntil(() => rig.Manager.myPhotos is not null, "login");
        var stored = rig.Settings.GetString(LoginManager.LoginInfoKey);
        // Only the record in memory changes, so the service refuses the renewal as expired.
        rig.Manager.LoginInfo!.refreshToken = "refresh-token-the-service-never-issued";
        rig.Host.Calls.Clear();
        rig.Time.Advance(TimeSpan.FromMinutes(2));

        rig.Manager.UpdateMyInfo(null);
        await rig.RunUntil(() => rig.Host.Calls.Contains("Login"), "refusal");

        Assert.Equal(["CloseLink", "CloseLink", "Login"], rig.Host.Calls);
        Assert.Equal(["登录已失效，请重新登录"], rig.Toasts);
        Assert.Contains("刷新token登录失败:600\n", rig.Log.logstr);
        Assert.Equal(stored, rig.Settings.GetString(LoginManager.LoginInfoKey));
        Assert.NotNull(rig.Manager.LoginInfo);
    }

    [Fact]
    public async Task Several_600_replies_at_once_start_one_renewal_and_the_pages_follow_once()
    {
        await using var rig = await SignInRig.StartAsync(accessTokenLifetime: TimeSpan.FromMinutes(1));
        rig.Manager.QuickLogin(SignInRig.QuickPhone);
        await rig.RunUntil(() => rig.Manager.myPhotos is not null, "login");
        rig.Host.Calls.Clear();
        rig.Console.Clear();
        rig.Time.Advance(TimeSpan.FromMinutes(2));

        var answers = new List<bool>();
        for (var i = 0; i < 3; i++)
            rig.Manager.UpdateMyInfo(answers.Add);
        await rig.RunUntil(() => answers.Count == 3 && rig.Host.Calls.Contains("OnLoginSussess"), "three refusals and the renewal");

        Assert.Equal([false, false, false], answers);
        Assert.Single(rig.Console.Messages, m => m.StartsWith("ThirdLogin Request:", StringComparison.Ordinal));
        Assert.Equal(["CloseLink", "FirstUserInfoSetPage", "OnLoginSussess"], rig.Host.Calls);
        Assert.Equal(rig.Manager.LoginInfo!.token, rig.StoredLogin()?.token);
    }

    [Fact]
    public async Task Replies_for_a_login_signed_out_meanwhile_never_touch_the_next_user()
    {
        await using var rig = await SignInRig.StartAsync();
        var first = await rig.QuickLoginRaw(SignInRig.QuickPhone);
        var second = await rig.QuickLoginRaw(SignInRig.OtherPhones[0]);
        rig.Manager.LoginInfo = first;
        rig.Host.Calls.Clear();

        // Three requests for the first user, then a sign-out and the second user's sign-in, all
        // before any reply is handled.
        bool? refreshed = null;
        rig.Manager.UpdateMyInfo(ok => refreshed = ok);
        rig.Manager.RefreshToken();
        rig.Manager.QuickLogin(SignInRig.QuickPhone);
        rig.Manager.LoginOut();
        rig.Manager.LoginInfo = second;
        string[] ignored =
        [
            "UpdateMyInfo reply for a user no longer signed in, ignored",
            "renewal outcome for a login no longer held, ignored",
            "login reply after the signed-in login changed, ignored",
        ];
        // Nothing visible happens when a stale reply is dropped, so the log lines are waited for.
        // Checking earlier would pass merely because the replies had not arrived yet.
        await rig.RunUntil(() => ignored.All(line => rig.Console.Has(line)), "the three late replies");

        // The UpdateMyInfo callback still runs for a dropped reply, with false, so a caller is not
        // left waiting.
        Assert.False(refreshed);
        Assert.Same(second, rig.Manager.LoginInfo);
        Assert.Equal(second.user!.id, rig.Manager.LoginInfo.user!.id);
        // second was only assigned to LoginInfo, so the assignment itself writes the stored login;
        // a late reply must not overwrite it with the first user's token.
        Assert.Equal(second.token, rig.StoredLogin()?.token);
        Assert.Equal(["CloseLink", "Login"], rig.Host.Calls);
    }

    [Theory]
    [InlineData("restored at start")]
    [InlineData("set by a sign-in")]
    public async Task Tokens_the_manager_holds_are_masked_though_no_reply_of_this_run_carried_them(string how)
    {
        await using var rig = await SignInRig.StartAsync();
        var login = await rig.QuickLoginRaw(SignInRig.QuickPhone);
        // As in a new run: nothing has been seen yet.
        SecretMask.Forget();
        rig.Console.Clear();

        if (how == "restored at start")
        {
            rig.StoreLogin(login);
            rig.Manager.Init();
            await rig.RunUntil(() => rig.Host.Calls.Contains("OnLoginSussess"), "restore");
            Assert.Contains(rig.Console.Messages, m => m.StartsWith("lastLoginInfo:", StringComparison.Ordinal));
        }
        else
        {
            rig.Manager.LoginInfo = login;
        }

        // A line that carries the tokens outside any JSON member.
        rig.Log.Log("login " + login.token + " " + login.refreshToken, true);
        AssertNoSecretLogged(rig, login);
    }

    [Fact]
    public async Task Renewal_without_a_refresh_token_opens_the_sign_in_page_without_a_request()
    {
        await using var rig = await SignInRig.StartAsync();

        rig.Manager.RefreshToken();
        rig.Loop.Loop.RunFrame();

        Assert.Equal(["Login"], rig.Host.Calls);
        Assert.DoesNotContain(rig.Console.Messages, m => m.Contains("ThirdLogin Request:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Log_out_removes_the_stored_login_and_the_next_start_asks_nothing_of_the_server()
    {
        await using var rig = await SignInRig.StartAsync();
        rig.Manager.QuickLogin(SignInRig.QuickPhone);
        await rig.RunUntil(() => rig.Manager.myPhotos is not null, "login");
        rig.Host.Calls.Clear();

        Assert.True(rig.Settings.Saved.ContainsKey(LoginManager.LoginInfoKey));

        rig.Manager.LoginOut();

        Assert.Null(rig.Manager.LoginInfo);
        Assert.False(rig.Settings.HasKey(LoginManager.LoginInfoKey));
        Assert.False(rig.Settings.Saved.ContainsKey(LoginManager.LoginInfoKey), "the deletion is saved");
        Assert.Equal(["CloseLink", "Login"], rig.Host.Calls);

        rig.Host.Calls.Clear();
        rig.Console.Clear();
        // A second manager on the same settings, console and host plays the part of a restart: it
        // can find only what LoginOut left in the settings.
        var next = LoginManager.Create(rig.Settings, rig.Console, rig.Host);
        next.Init();
        rig.Loop.Loop.RunFrame();
        Assert.Equal(["Login"], rig.Host.Calls);
        Assert.DoesNotContain(rig.Console.Messages, m => m.Contains("api/v1/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the account behind login a first profile with sex 1 on the service, without going
    /// through the manager. The request takes its token from Api.TokenSource, so that is pointed at
    /// this login for one request and put back after the reply; login.user itself is not changed.
    /// </summary>
    private static async Task SetFirstProfile(SignInRig rig, LoginResult login)
    {
        var saved = rig.Api.TokenSource;
        rig.Api.TokenSource = () => login.token;
        RequestResult? reply = null;
        rig.Api.FirstLoginInfoSet("", "1995-06-07", "Qeuoaseio123456", 1, r => reply = r, null);
        await rig.RunUntil(() => reply is not null, "first profile");
        Assert.Equal(200, reply!.code);
        rig.Api.TokenSource = saved;
    }

    /// <summary>
    /// Searches the console messages and the log's own text for both tokens of the login, as exact
    /// substrings. It sees only what has been logged so far, so call it after the wait that ends
    /// the flow under test.
    /// </summary>
    private static void AssertNoSecretLogged(SignInRig rig, LoginResult login)
    {
        foreach (var message in rig.Console.Messages)
        {
            Assert.DoesNotContain(login.token, message, StringComparison.Ordinal);
            Assert.DoesNotContain(login.refreshToken, message, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(login.token, rig.Log.logstr, StringComparison.Ordinal);
        Assert.DoesNotContain(login.refreshToken, rig.Log.logstr, StringComparison.Ordinal);
    }
}
