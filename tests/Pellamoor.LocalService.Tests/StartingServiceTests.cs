/*
 * Checks a service whose address is known before it has finished starting. Its port is already
 * bound, so an early request waits for the service instead of failing. One test holds the start
 * back and then lets it go on; the other makes it fail and expects the port to be closed.
 */
using Microsoft.Extensions.Logging;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Tests;

/// <summary>A service started in the background on a port bound beforehand.</summary>
public sealed class StartingServiceTests : IDisposable
{
    /// <summary>
    /// Nothing is created here: one test leaves the path to the service and the other puts a file
    /// there, so Dispose handles both.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pellamoor-svc-begin-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        else if (File.Exists(dir))
            File.Delete(dir);
    }

    private LocalServiceOptions Options() => new()
    {
        DataDir = dir,
        Demo = false,
        GenerateGiftEffects = false,
        LogLevel = LogLevel.Warning,
        LogOutput = TextWriter.Null,
    };

    [Fact]
    public async Task A_request_sent_before_the_service_listens_is_answered_once_it_does()
    {
        var gate = new TaskCompletionSource();
        await using var service = StartingService.Begin(Options(), async o =>
        {
            await gate.Task;
            return await LocalServiceHost.StartAsync(o);
        });
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", service.BaseUrl);
        Assert.Equal(service.BaseUrl.Replace("http://", "ws://", StringComparison.Ordinal) + "ws", service.ChatUrl);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // Not awaited yet, because no answer can come until the gate opens below.
        var early = http.GetAsync(service.BaseUrl + "nothing-here");
        Assert.False(service.Started.IsCompleted);
        gate.SetResult();

        using var reply = await early;
        Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal(service.BaseUrl, (await service.Started).BaseUrl);
    }

    [Fact]
    public async Task A_service_that_cannot_start_closes_its_port_so_requests_fail_instead_of_waiting()
    {
        File.WriteAllText(dir, "a file where the data directory should be");
        var service = LocalServiceHost.Begin(Options());

        await Assert.ThrowsAnyAsync<IOException>(() => service.Started);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // The exception type matters: a request left waiting would end in a cancellation after 20
        // seconds, not in an HttpRequestException.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(service.BaseUrl));
        await service.StopAsync();
    }
}
