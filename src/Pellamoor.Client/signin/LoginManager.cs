using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Signin;

/// <summary>
/// The signed-in state of the app: the login record with its tokens and the own user, kept in memory
/// and under "loginInfo" in the settings store. Restores and confirms a stored login at start, performs
/// the quick and the code login, renews an expired access token with the refresh token, and signs out.
/// After every successful login it opens the main or the first-profile page and runs the post-login
/// steps. Replies with code 600 that come close together share one renewal, and a reply that arrives
/// after the signed-in login changed (a sign-out, another sign-in) is dropped. Tokens are secrets:
/// every one it holds is masked in the logs. Main loop only.
/// </summary>
public sealed class LoginManager
{
    public const string LoginInfoKey = "loginInfo";

    /// <summary>Shown for a failed sign-in whose reason is not a message for people (a transport error).</summary>
    public const string LoginFailedText = "登录失败，请检查网络后重试";

    /// <summary>The renewal's login type (the refresh token is sent as "code").</summary>
    public const int RefreshLoginType = 3;

    private static LoginManager? instance { get => AppScope.Find<LoginManager>(); set => AppScope.Put(value); }

    private readonly ISettingsStore settings;
    private readonly IConsoleLog console;
    private readonly ISignInHost host;
    private LoginResult? loginInfo;

    // The login whose renewal is under way; every other 600 meanwhile waits for that one's outcome.
    private LoginResult? renewalOf;

    private LoginManager(ISettingsStore settings, IConsoleLog console, ISignInHost host)
    {
        this.settings = settings;
        this.console = RedactingConsoleLog.Wrap(console);
        this.host = host;
    }

    /// <summary>
    /// The signed-in login; null while signed out. Setting a record also stores it under "loginInfo";
    /// setting null stores nothing.
    /// </summary>
    public LoginResult? LoginInfo
    {
        get => loginInfo;
        set
        {
            loginInfo = value;
            if (value is null)
                return;
            RememberSecrets(value);
            settings.SetString(LoginInfoKey, ServiceJson.Serialize(value));
            settings.Save();
        }
    }

    /// <summary>Followers gained since the user last looked; the My page shows it and resets it to 0.</summary>
    public int NewFans { get; set; }

    /// <summary>The own album, fetched after every login; null until the first fetch succeeds.</summary>
    public List<PhotoInfo>? myPhotos { get; private set; }

    /// <summary>Creates the single instance (the composition root).</summary>
    public static LoginManager Create(ISettingsStore settings, IConsoleLog console, ISignInHost host)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(host);
        instance = new LoginManager(settings, console, host);
        return instance;
    }

    /// <summary>The single instance.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Create"/> has not run.</exception>
    public static LoginManager GetInstance() =>
        instance ?? throw new InvalidOperationException("LoginManager.Create has not run");

    /// <summary>The single instance, or null before <see cref="Create"/>.</summary>
    public static LoginManager? Current => instance;

    /// <summary>Drops the single instance (the composition root on dispose, tests).</summary>
    public static void Reset() => instance = null;

    /// <summary>
    /// Lets <paramref name="api"/> read the current access token and, on a reply with code 600, close
    /// the real-time link and renew the login.
    /// </summary>
    public void ConnectTo(RequestManager api)
    {
        ArgumentNullException.ThrowIfNull(api);
        api.TokenSource = () => loginInfo?.token;
        api.OnTokenExpired = OnTokenExpired;
    }

    /// <summary>
    /// A reply with code 600: closes the real-time link and renews the login, unless a renewal of the
    /// current login is under way already — its outcome answers every request refused meanwhile, so
    /// the pages and the post-login steps run once.
    /// </summary>
    public void OnTokenExpired()
    {
        if (RenewalUnderWay)
        {
            console.Error("token renewal under way, no second one");
            return;
        }

        host.CloseLink();
        RefreshToken();
    }

    private bool RenewalUnderWay => renewalOf is not null && ReferenceEquals(renewalOf, loginInfo);

    /// <summary>Checks the stored login; called once at start.</summary>
    public void Init() => CheckLogin();

    /// <summary>Restores the stored login and confirms it with the server, or opens the sign-in page.</summary>
    public void CheckLogin()
    {
        loginInfo = null;
        try
        {
            if (!settings.HasKey(LoginInfoKey))
            {
                host.Login();
                return;
            }

            var text = settings.GetString(LoginInfoKey);
            // Masked on the way out: the text carries both tokens.
            console.Info("lastLoginInfo:" + text);
            if (!ServiceJson.TryDeserialize<LoginResult>(text, out var stored, out var error))
                throw new FormatException("stored login not readable: " + error);
            if (stored.user is null)
                throw new FormatException("stored login has no user");
            RememberSecrets(stored);
            loginInfo = stored;
            offline = false;
            confirmAttempts = 0;
            ConfirmStoredLogin(stored);
        }
        catch (Exception e)
        {
            console.Error("stored login not restored: " + e.Message);
            host.AppendNativeDiagnostic("打开登录页面失败" + e.Message);
            host.Login();
        }
    }

    /// <summary>Pauses, in seconds, before the stored login is confirmed again after a failed try; the last one repeats.</summary>
    public static readonly float[] ConfirmPauses = [1, 2, 4, 8, 15, 30];

    // The app opened on the stored login without the service's word on it, and keeps asking.
    private bool offline;
    private LoginResult? offlineFor;
    private int confirmAttempts;

    /// <summary>True while the app works on the stored login because the service could not confirm it yet.</summary>
    public bool IsOffline => offline;

    /// <summary>
    /// Asks the service about the stored login. Confirmed, the app opens as after any login (or, when
    /// it already opened offline, the banner goes). Not confirmed for want of a reply (no network, an
    /// error page, a service that went quiet), the app opens on the stored state at once with the
    /// banner, and asks again after a growing pause — never waiting on one request. A 600 is the
    /// renewal's to decide.
    /// </summary>
    private void ConfirmStoredLogin(LoginResult stored)
    {
        UpdateMyInfo(ok =>
        {
            if (!ReferenceEquals(loginInfo, stored))
                return;
            if (ok)
            {
                if (!offline)
                {
                    CheckIsFirstLogin();
                    OnLoginSussess();
                    return;
                }

                offline = false;
                console.Info("stored login confirmed after " + confirmAttempts + " retries");
                host.ShowOffline(false);
                return;
            }

            if (RenewalUnderWay)
                return;
            LogManager.instence?.Log("更新我的信息失败", false);
            if (!offline)
            {
                offline = true;
                offlineFor = stored;
                CheckIsFirstLogin();
                OnLoginSussess();
                host.ShowOffline(true);
            }

            var pause = ConfirmPauses[Math.Min(confirmAttempts++, ConfirmPauses.Length - 1)];
            console.Warning($"stored login not confirmed; asking again in {pause} s");
            RequestManager.GetInstance().Loop.PostAfter(pause, () =>
            {
                if (ReferenceEquals(loginInfo, stored) && offline)
                    ConfirmStoredLogin(stored);
            });
        });
    }

    /// <summary>Refreshes the own user record from the server; <paramref name="callback"/> reports success.</summary>
    public void UpdateMyInfo(Action<bool>? callback)
    {
        LogManager.instence?.Log("UpdateMyInfo", true);
        var madeFor = loginInfo;
        RequestManager.GetInstance().UpdateMyInfo(user =>
        {
            // A sign-out, or a sign-out and another user's sign-in, while the request was in flight
            // must not be undone by its reply. A renewal of the same user's login keeps it.
            if (loginInfo is null || (!ReferenceEquals(loginInfo, madeFor) && loginInfo.user?.id != madeFor?.user?.id))
            {
                console.Error("UpdateMyInfo reply for a user no longer signed in, ignored");
                callback?.Invoke(false);
                return;
            }

            var old = loginInfo.user;
            if (old is not null && old.fans < user.fans)
                NewFans = user.fans - old.fans;
            LogManager.instence?.Log("更新我的信息成功", false);
            loginInfo.user = user;
            // Stored as well: a start without the service opens on the user as last seen (a first
            // profile set since the login reply leads to the main page, not to the profile page again).
            LoginInfo = loginInfo;
            callback?.Invoke(true);
        }, _ => callback?.Invoke(false));
    }

    /// <summary>
    /// Renews the login with the refresh token (on a reply with code 600). While a renewal of the
    /// current login is under way a second call starts none. An outcome that arrives after the login
    /// changed (a sign-out, another sign-in) is dropped.
    /// </summary>
    public void RefreshToken()
    {
        LogManager.instence?.Log(" RefreshToken //token", true);
        if (loginInfo is null || string.IsNullOrEmpty(loginInfo.refreshToken))
        {
            host.Login();
            return;
        }

        if (RenewalUnderWay)
            return;
        var renewing = loginInfo;
        renewalOf = renewing;
        RequestManager.GetInstance().ThirdLogin(loginInfo.refreshToken, RefreshLoginType, result =>
        {
            if (!EndRenewal(renewing))
                return;
            LogManager.instence?.Log("刷新token登录成功", false);
            LoginInfo = result;
            CheckIsFirstLogin();
            OnLoginSussess();
        }, message =>
        {
            if (!EndRenewal(renewing))
                return;
            // The old record and the stored login stay: the next start tries them again.
            LogManager.instence?.Log("刷新token登录失败:" + message, true);
            Toast.Instance?.ShowToast("登录已失效，请重新登录");
            host.CloseLink();
            host.Login();
        });
    }

    /// <summary>
    /// True when the renewal of <paramref name="renewing"/> still speaks for the current login;
    /// otherwise its outcome is logged and dropped.
    /// </summary>
    private bool EndRenewal(LoginResult renewing)
    {
        if (ReferenceEquals(renewalOf, renewing))
            renewalOf = null;
        if (ReferenceEquals(loginInfo, renewing))
            return true;
        console.Error("renewal outcome for a login no longer held, ignored");
        return false;
    }

    /// <summary>
    /// True when a login reply still meets the state its request was made in; a reply that arrives
    /// after the signed-in login changed (a sign-out and another sign-in) must not replace it.
    /// </summary>
    private bool StillCurrent(LoginResult? madeFor)
    {
        if (ReferenceEquals(loginInfo, madeFor))
            return true;
        console.Error("login reply after the signed-in login changed, ignored");
        return false;
    }

    /// <summary>Shown when the quick login's reply cannot be read (no envelope, no login record in it).</summary>
    public const string QuickLoginFailedText = "登录失败，请重试";

    /// <summary>
    /// One-tap login with <paramref name="phoneNumber"/>. A refusal shows the service's reason; a reply
    /// that cannot be read shows <see cref="QuickLoginFailedText"/>; a lost request only the transport's toast.
    /// </summary>
    public void QuickLogin(string phoneNumber)
    {
        var madeFor = loginInfo;
        RequestManager.GetInstance().QuckLogin(phoneNumber, result =>
        {
            if (!StillCurrent(madeFor))
                return;
            LoginInfo = result;
            CheckIsFirstLogin();
            OnLoginSussess();
            console.Info("登录成功");
        }, message =>
        {
            console.Warning("quick login failed: " + message);
            if (RequestManager.IsRefusal(message))
                Toast.Instance?.ShowToast(message);
            else if (message == RequestManager.DataNull)
                Toast.Instance?.ShowToast(QuickLoginFailedText);
        });
    }

    /// <summary>Login with a phone number and an SMS code; a refusal is shown as a toast.</summary>
    public void PhoneCodeLogin(string phonenumber, string code)
    {
        var madeFor = loginInfo;
        RequestManager.GetInstance().PhoneCodeLogin(phonenumber, code, result =>
        {
            if (!StillCurrent(madeFor))
                return;
            LoginInfo = result;
            CheckIsFirstLogin();
            OnLoginSussess();
            console.Info("登录成功");
            Toast.Instance?.ShowToast("登录成功");
        }, message =>
        {
            console.Warning("登录失败" + message);
            Toast.Instance?.ShowToast(FailureText.Or(message, LoginFailedText));
        });
    }

    /// <summary>
    /// The service took the first profile: the signed-in user has it from now on, stored too, so a
    /// later start (with or without the service) does not ask for it again.
    /// </summary>
    public void FirstProfileSet(int sex, string nick, string birthDay)
    {
        if (loginInfo?.user is not { } user)
            return;
        user.sex = sex;
        user.nick = nick;
        user.birthDay = birthDay;
        LoginInfo = loginInfo;
    }

    /// <summary>Opens the main page, or the first-profile page while the user has no sex yet.</summary>
    public void CheckIsFirstLogin()
    {
        if (loginInfo?.user is not { } user)
        {
            // A login record without a user cannot lead anywhere but back to signing in.
            console.Error("login has no user record");
            host.Login();
            return;
        }

        if (user.sex != 0)
            host.MainPage();
        else
            host.FirstUserInfoSetPage();
    }

    /// <summary>The steps after every successful login: the facade's, then the own album.</summary>
    public void OnLoginSussess()
    {
        if (loginInfo is null)
            return;
        if (offline && !ReferenceEquals(loginInfo, offlineFor))
            LeaveOffline();
        host.OnLoginSussess(loginInfo.token, loginInfo.user?.id ?? "");
        UpdateMyPhotos();
    }

    /// <summary>Fetches the own album into <see cref="myPhotos"/>; a failure keeps the old list.</summary>
    public void UpdateMyPhotos()
    {
        RequestManager.GetInstance().GetMyPhotos(photos =>
        {
            console.Info("获取相册成功");
            myPhotos = photos;
        }, _ => console.Warning("获取相册失败"));
    }

    /// <summary>Signs out: forgets and deletes the stored login, closes the link, opens the sign-in page.</summary>
    public void LoginOut()
    {
        LoginInfo = null;
        renewalOf = null;
        LeaveOffline();
        if (settings.HasKey(LoginInfoKey))
        {
            settings.DeleteKey(LoginInfoKey);
            settings.Save();
        }

        host.CloseLink();
        host.Login();
    }

    // Another login (a renewal, a sign-in) or a sign-out ends the wait for the stored one.
    private void LeaveOffline()
    {
        if (!offline)
            return;
        offline = false;
        host.ShowOffline(false);
    }

    private static void RememberSecrets(LoginResult login)
    {
        SecretMask.Remember(login.token);
        SecretMask.Remember(login.refreshToken);
    }
}
