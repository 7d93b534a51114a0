using Microsoft.Extensions.Logging;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Testing;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin.Support;

/// <summary>
/// The login manager against a real local service on a free loopback port, with its own temporary
/// data directory, a fixed SMS code and a clock shared with the client's request signing. The client
/// side has a memory settings store, a capturing console log and a recorder for pages and post-login
/// steps. Disposing stops the service and clears every static it set.
/// </summary>
internal sealed class SignInRig : IAsyncDisposable
{
    public const string SmsCode = "246810";
    public const string Salt = "SignInTestSalt-0123456789ab";
    public const string QuickPhone = "13800000000";

    /// <summary>Numbers the quick login accepts besides <see cref="QuickPhone"/> (extra accounts of a test).</summary>
    public static readonly string[] OtherPhones = ["13900000001", "13900000002", "13900000003", "13900000004", "13900000005"];

    private readonly HttpClient client = HttpManager.CreateClient();
    private readonly string serviceDir;

    private SignInRig(RunningService service, string serviceDir, ManualTime time)
    {
        Time = time;
        Service = service;
        this.serviceDir = serviceDir;
        Toast.Init().Shown += Toasts.Add;
        Log = LogManager.Init(Console, ClientDir);
        var config = ServiceRig.Config(service.BaseUrl) with { Salt = Salt, QuickLoginPhone = QuickPhone };
        var http = HttpManager.Init(client, config, Console, Loop.Loop);
        HttpUtil.Configure(Salt, Console, Time);
        Api = RequestManager.Init(config, http, Console);
        Api.Diagnostic = Log.Log;
        Manager = LoginManager.Create(Settings, Console, Host);
        Manager.ConnectTo(Api);
    }

    /// <summary>The clock of the service and of the signing.</summary>
    public ManualTime Time { get; }

    public RunningService Service { get; }

    public TestLoop Loop { get; } = new();

    public CapturingConsoleLog Console { get; } = new();

    public MemorySettingsStore Settings { get; } = new();

    public RecordingSignInHost Host { get; } = new();

    public List<string> Toasts { get; } = [];

    public string ClientDir { get; } = TempDir("client");

    public LogManager Log { get; }

    public RequestManager Api { get; }

    public LoginManager Manager { get; }

    public static async Task<SignInRig> StartAsync(TimeSpan? accessTokenLifetime = null, Action<LocalServiceOptions>? configure = null)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var dir = TempDir("svc");
        var options = new LocalServiceOptions
        {
            DataDir = dir,
            Salt = Salt,
            SmsCode = SmsCode,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = LogLevel.Warning,
            Clock = time,
            QuickLoginPhones = [QuickPhone, .. OtherPhones],
        };
        if (accessTokenLifetime is { } lifetime)
            options.AccessTokenLifetime = lifetime;
        configure?.Invoke(options);
        var service = await LocalServiceHost.StartAsync(options);
        return new SignInRig(service, dir, time);
    }

    /// <summary>Runs main-loop frames until <paramref name="done"/> holds (replies arrive from other threads), at most 30 s.</summary>
    public Task RunUntil(Func<bool> done, string what) => Loop.RunUntil(done, what);

    /// <summary>Signs <paramref name="phone"/> in through the API client alone, leaving the login manager untouched.</summary>
    public async Task<LoginResult> QuickLoginRaw(string phone)
    {
        LoginResult? result = null;
        string? failure = null;
        Api.QuckLogin(phone, r => result = r, m => failure = m);
        await RunUntil(() => result is not null || failure is not null, "quick login of " + phone);
        return result ?? throw new InvalidOperationException("quick login failed: " + failure);
    }

    /// <summary>Makes <paramref name="followerCount"/> other accounts follow <paramref name="userId"/>.</summary>
    public async Task AddFollowers(string userId, int followerCount)
    {
        var saved = Api.TokenSource;
        try
        {
            foreach (var phone in OtherPhones.Take(followerCount))
            {
                var other = await QuickLoginRaw(phone);
                Api.TokenSource = () => other.token;
                var done = false;
                string? failure = null;
                Api.LikeUser(userId, _ => done = true, m => failure = m);
                await RunUntil(() => done || failure is not null, "follow by " + phone);
                Assert.Null(failure);
            }
        }
        finally
        {
            Api.TokenSource = saved;
        }
    }

    /// <summary>Stores <paramref name="login"/> as a previous run would have left it.</summary>
    public void StoreLogin(LoginResult login) =>
        Settings.SetString(LoginManager.LoginInfoKey, ServiceJson.Serialize(login));

    public LoginResult? StoredLogin() =>
        Settings.HasKey(LoginManager.LoginInfoKey)
            ? ServiceJson.Deserialize<LoginResult>(Settings.GetString(LoginManager.LoginInfoKey))
            : null;

    public async ValueTask DisposeAsync()
    {
        LoginManager.Reset();
        RequestManager.Reset();
        HttpManager.Reset();
        HttpUtil.Reset();
        LogManager.Reset();
        Toast.Reset();
        SecretMask.Forget();
        Loop.Dispose();
        client.Dispose();
        await Service.DisposeAsync();
        foreach (var dir in new[] { ClientDir, serviceDir })
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string TempDir(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pellamoor-signin-" + kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
