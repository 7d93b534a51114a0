/*
 * Runs the app twice on one data directory, with a service that comes and goes between the runs.
 * The first run signs in against a live service and leaves the stored login and chats behind. The
 * service is then disposed, the second run starts against the dead address, and a new service
 * takes over that address while the app is still running. The dumps of the second run are checked
 * only after it has exited.
 */
using Microsoft.Extensions.Logging;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// The app started while its service is unreachable opens on what it stored — the chats list and a
/// dialog — under the quiet banner, and recovers by itself once the service is back: the banner goes
/// and the main page fills.
/// </summary>
[Collection("window")]
public sealed class OfflineStartTest : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// Given to both the service and the app, which must agree on it for signed requests.
    /// </summary>
    private const string Salt = "OfflineStartSalt-0123456789";
    private const string Phone = "13800000077";
    private const string Banner = "NetworkBanner/Text\t网络连接失败，正在重试…";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("offline-start");

    public OfflineStartTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    [XvfbFact]
    public async Task Started_without_its_service_the_app_shows_the_stored_chats_and_the_banner_until_the_service_answers()
    {
        var serviceData = Path.Combine(folder.Path, "service");
        var data = Path.Combine(folder.Path, "data");
        // Port 0 lets the system pick a free port; BaseUrl then carries the real one, which the
        // restart has to reuse.
        RunningService? service = await LocalServiceHost.StartAsync(Options(serviceData, "http://127.0.0.1:0"));
        var url = service.BaseUrl;
        try
        {
            var first = await RunningApp.RunAsync(display.Required, Args(url, data, "OfflineStartFirst.txt"), Limit);
            Assert.True(first.ExitCode == 0, first.Log);
            Assert.Contains("ChatListItem/NickText\t系统消息\n", folder.Dump("01-online-chats"));
            await service.DisposeAsync();
            // Null tells the finally block that nothing is left to dispose if a step fails while
            // the service is down.
            service = null;

            using var app = RunningApp.Start(display.Required, Args(url, data, "OfflineStartFlow.txt"));
            Assert.True(await app.WaitForLogAsync("stored login not confirmed", TimeSpan.FromSeconds(30)), app.Log);
            // Holds the service back until the offline dialog's dump exists, so the app cannot
            // recover before that step.
            Assert.True(await WaitForFile(Path.Combine(folder.Path, "03-offline-dialog.txt")), app.Log);
            // Same data directory and same address, since the running app keeps the URL it was
            // started with.
            service = await LocalServiceHost.StartAsync(Options(serviceData, url.TrimEnd('/')));
            var run = await app.WaitForExitAsync(Limit);
            Assert.True(run.ExitCode == 0, run.Log);

            var offline = folder.Dump("02-offline-chats");
            Assert.Contains(Banner, offline);
            Assert.Contains("ChatListItem/NickText\t系统消息\n", offline);
            Assert.Contains("/DialogPanelOSA/", folder.Dump("03-offline-dialog"));
            Assert.Contains("stored login confirmed after", run.Log);
            var online = folder.Dump("04-back-online");
            Assert.DoesNotContain("NetworkBanner", online);
            Assert.Contains("UserInfoItem", online);
            Assert.Equal((540, 960), (folder.Capture("02-offline-chats").Width, folder.Capture("02-offline-chats").Height));
        }
        finally
        {
            if (service is not null)
                await service.DisposeAsync();
        }
    }

    private string[] Args(string url, string data, string script) =>
        ["--data-dir", data, "--server", url, "--salt", Salt, "--quick-login-phone", Phone, "--grant", "location,notifications", "--location", "104.06,30.67", "--automation", folder.Script(script)];

    private static LocalServiceOptions Options(string dir, string urls) => new()
    {
        DataDir = dir,
        Urls = urls,
        Salt = Salt,
        GenerateGiftEffects = false,
        LogLevel = LogLevel.Warning,
        QuickLoginPhones = [Phone],
    };

    /// <summary>
    /// Polls every 100 ms for up to 30 seconds and returns false on timeout, so the caller can fail
    /// with the app's log. It proves existence only, not that writing has finished.
    /// </summary>
    private static async Task<bool> WaitForFile(string path)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(path) && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        return File.Exists(path);
    }
}
