using Microsoft.Extensions.Logging;
using Pellamoor.Client.Tests.Support;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.Client.Tests.Signin.Support;

/// <summary>
/// A local service on a free loopback port with its own temporary data directory, the test client's
/// salt, a fixed SMS code and no demo data, plus the client settings that point at it.
/// </summary>
internal sealed class LocalServiceRun : IAsyncDisposable
{
    public const string SmsCode = "246810";

    private readonly string directory;

    private LocalServiceRun(RunningService service, string directory)
    {
        Service = service;
        this.directory = directory;
    }

    public RunningService Service { get; }

    /// <summary>The service's data directory (its database is "service.db" there).</summary>
    public string DataDirectory => directory;

    /// <summary>The fixture's settings, pointed at this service.</summary>
    public ClientConfig Config => ClientAppFixture.TestConfig with { ServerUrl = Service.BaseUrl, ChatUrl = Service.ChatUrl };

    public static async Task<LocalServiceRun> StartAsync()
    {
        var directory = Directory.CreateTempSubdirectory("pellamoor-signin-svc-").FullName;
        var service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = directory,
            Salt = ClientAppFixture.TestConfig.Salt,
            SmsCode = SmsCode,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = LogLevel.Warning,
            QuickLoginPhones = [ClientAppFixture.TestConfig.QuickLoginPhone],
        });
        return new LocalServiceRun(service, directory);
    }

    public async ValueTask DisposeAsync()
    {
        await Service.DisposeAsync();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Waiting for replies that arrive from the network while the app runs frames.</summary>
internal static class FixtureWaits
{
    /// <summary>Runs frames (without moving the manual clock) until <paramref name="done"/> holds; at most 30 s.</summary>
    public static void RunUntil(this ClientAppFixture app, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            app.Frame();
            if (done())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what);
            app.Loop.WaitForWake(TimeSpan.FromMilliseconds(50));
        }
    }
}
