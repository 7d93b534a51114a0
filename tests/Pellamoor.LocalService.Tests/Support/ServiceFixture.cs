using Microsoft.Extensions.Logging;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>
/// One real service on a free loopback port with its own temporary data directory, and a signed
/// test client for it. Restart keeps the directory; Dispose removes it.
/// </summary>
internal sealed class ServiceFixture : IAsyncDisposable
{
    public const string SmsCode = "246810";
    public const string Salt = "TestSalt-0123456789abcdefgh";

    private readonly Action<LocalServiceOptions>? configure;
    private readonly List<HttpClient> clients = [];

    // The fixture's own database when the suite runs on PostgreSQL; a restart keeps it, as it keeps the directory.
    private readonly string? postgres = TestStore.IsPostgres ? TestStore.NewPostgresDatabase() : null;

    private ServiceFixture(string dataDir, ManualClock clock, Action<LocalServiceOptions>? configure)
    {
        DataDir = dataDir;
        Clock = clock;
        this.configure = configure;
    }

    public string DataDir { get; }

    /// <summary>
    /// Shared by the service and the ts of each client, so both go by the same time.
    /// </summary>
    public ManualClock Clock { get; }

    /// <summary>
    /// Null until the first start is done and replaced by each restart, so read it again after
    /// RestartAsync.
    /// </summary>
    public RunningService Service { get; private set; } = null!;

    public static async Task<ServiceFixture> StartAsync(Action<LocalServiceOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pellamoor-svc-" + Guid.NewGuid().ToString("N"));
        var fixture = new ServiceFixture(dir, new ManualClock(DateTimeOffset.UtcNow), configure);
        await fixture.StartServiceAsync();
        return fixture;
    }

    public LocalServiceOptions Options()
    {
        var options = new LocalServiceOptions
        {
            DataDir = DataDir,
            Salt = Salt,
            SmsCode = SmsCode,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = Environment.GetEnvironmentVariable("SVC_LOG") is null ? LogLevel.Warning : LogLevel.Debug,
            Clock = Clock,
            DemoReadDelay = TimeSpan.FromMilliseconds(50),
            DemoReplyDelay = TimeSpan.FromMilliseconds(100),
            // Every test signs its users in from the same address on a clock that stands still;
            // the tests of these limits set them low again.
            SmsRequestsPerMinute = 10_000,
            SmsChecksPerMinute = 10_000,
        };
        TestStore.Apply(options, postgres);
        configure?.Invoke(options);
        return options;
    }

    public async Task RestartAsync()
    {
        // The old instance must have stopped before the next one opens the same data directory.
        await Service.StopAsync();
        await StartServiceAsync();
    }

    public TestApi NewClient()
    {
        var http = new HttpClient { BaseAddress = new Uri(Service.BaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        clients.Add(http);
        // The clock is passed as a function, so each request reads the time when it is sent.
        return new TestApi(http, Salt, () => Clock.UnixSeconds);
    }

    /// <summary>A chat connection; with <paramref name="ack"/> one whose client acknowledges by id (ack=1).</summary>
    public async Task<TestChat> ConnectChat(string token, string id, bool ack = false) =>
        await TestChat.ConnectAsync(new Uri($"{Service.ChatUrl}?token={token}&id={id}{(ack ? "&ack=1" : "")}"));

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients)
            c.Dispose();
        await Service.StopAsync();
        try
        {
            // Deleted only after the service has stopped using it. An IOException, such as for a
            // missing directory, does not fail the test.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartServiceAsync() => Service = await LocalServiceHost.StartAsync(Options());
}
