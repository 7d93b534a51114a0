using Pellamoor.Composition;
using Pellamoor.Platform.Testing;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Service.Support;

/// <summary>
/// The service-access managers wired to a scripted loopback server, a capturing console log, the toast
/// facade (showing failed transfers as the app does) and a diagnostic log in a temporary folder. Disposing clears every static it set.
/// </summary>
internal sealed class ServiceRig : IAsyncDisposable
{
    // 27 printable ASCII characters, like the real salt.
    public const string Salt = "pellamoor-test-salt-0123456";

    private readonly HttpClient client = HttpManager.CreateClient();

    public ServiceRig(Func<RecordedRequest, CannedReply>? script = null, string? serverUrl = null)
    {
        Server = new ScriptedHttpServer(script);
        Directory.CreateDirectory(DataDirectory);
        var toast = Toast.Init();
        toast.Shown += Toasts.Add;
        Log = LogManager.Init(Console, DataDirectory);
        Http = HttpManager.Init(client, Config(serverUrl ?? Server.BaseUrl), Console, Loop.Loop);
        Http.TransferFailed += TransferFailures.Add;
        // As the app composes them: a failed transfer is shown as the network toast.
        NetworkFailureNotice.Attach(Http, toast, () => false);
        Api = RequestManager.Init(Config(serverUrl ?? Server.BaseUrl), Http, Console);
        Api.Diagnostic = Log.Log;
    }

    public ScriptedHttpServer Server { get; }

    public CapturingConsoleLog Console { get; } = new();

    public TestLoop Loop { get; } = new();

    public List<string> Toasts { get; } = [];

    /// <summary>The error text of every failed transfer the transport reported, in order.</summary>
    public List<string> TransferFailures { get; } = [];

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "pellamoor-test-" + Guid.NewGuid().ToString("N"));

    public LogManager Log { get; }

    public HttpManager Http { get; }

    public RequestManager Api { get; }

    public string BaseUrl => Server.BaseUrl;

    public static ClientConfig Config(string serverUrl) => new()
    {
        ServerUrl = serverUrl,
        ChatUrl = "ws://127.0.0.1:1/ws",
        Salt = Salt,
        QuickLoginPhone = "13800000000",
        WeChatAppId = "wx-test",
        AndroidPackageName = "test.package",
        ServiceWeChatId = "service-wechat",
        ServicePhone = "4000000000",
        PolicyBaseUrl = "http://127.0.0.1:1/policy/",
        AccountSecurityUrl = "http://127.0.0.1:1/security",
        AboutUsUrl = "http://127.0.0.1:1/about",
    };

    public async ValueTask DisposeAsync()
    {
        RequestManager.Reset();
        HttpManager.Reset();
        LogManager.Reset();
        Toast.Reset();
        SecretMask.Forget();
        Loop.Dispose();
        client.Dispose();
        await Server.DisposeAsync();
        // Removing the folder is best effort: an IOException here does not turn a passed test into
        // a failed one.
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
