using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.RegularExpressions;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// What operators and load balancers rely on: the health and readiness probes, the Prometheus
/// metrics on their own listener, and a process with a bus that takes no chat connection before
/// it hears the other processes. Services run as child processes, so the metrics they report are
/// theirs alone.
/// </summary>
public sealed partial class OperationsTests : IDisposable
{
    private const string Salt = "OpsSalt-0123456789abcdefghijkl";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pellamoor-ops-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Probes_answer_and_metrics_count_the_verdicts_on_their_own_listener_only()
    {
        if (TestStore.IsPostgres)
            return; // the child runs on its own SQLite; the probes do not depend on the engine
        var metricsPort = FreePort();
        using var service = await ChildService.StartAsync(dataDir, "--salt", Salt, "--sms-code", ServiceFixture.SmsCode,
            "--gift-effects", "off", "--demo", "off", "--metrics-url", $"http://127.0.0.1:{metricsPort}");
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        using var scraper = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}/") };

        Assert.Equal("ok\n", await http.GetStringAsync("healthz"));
        Assert.Equal("ready\n", await http.GetStringAsync("readyz"));
        // Each listener answers only its own paths, whatever Host the request names.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("metrics")).StatusCode);
        using (var disguised = new HttpRequestMessage(HttpMethod.Get, "metrics"))
        {
            disguised.Headers.Host = $"127.0.0.1:{metricsPort}";
            Assert.Equal(HttpStatusCode.NotFound, (await http.SendAsync(disguised)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await scraper.GetAsync("healthz")).StatusCode);

        var alice = Api(service);
        var aliceId = await alice.NewUser("13900000081", 2);
        var bob = Api(service);
        var bobId = await bob.NewUser("13900000082", 1);
        // New accounts are greeted by the system account: count from what their mailboxes hold now.
        var keptBefore = Sample(await scraper.GetStringAsync("metrics"), "pellamoor_chat_mailbox_depth");
        await using var chat = await TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={alice.Token}&id={aliceId}"));
        const int sent = 7;
        for (var i = 0; i < sent; i++)
        {
            await chat.Send(TestChat.ChatMsg(aliceId, bobId, 0, "hello " + i, $"b{i:x8}"));
            Assert.Equal(10000, (int)(await chat.NextCommand(12))["code"]!);
        }
        await chat.Send(TestChat.ChatMsg(aliceId, aliceId, 0, "to myself", "c00000001"));
        Assert.NotEqual(10000, (int)(await chat.NextCommand(12))["code"]!);

        // The exporter reads the instruments when scraped; counters show what was answered so far.
        var text = await scraper.GetStringAsync("metrics");
        Assert.Equal(sent, Sample(text, "pellamoor_chat_messages_total", "code=\"10000\""));
        Assert.Equal(1, Sample(text, "pellamoor_chat_messages_total", "code=\"10031\""));
        Assert.Equal(1, Sample(text, "pellamoor_chat_connections"));
        Assert.Equal(keptBefore + sent, Sample(text, "pellamoor_chat_mailbox_depth"));
        Assert.True(Sample(text, "pellamoor_chat_batch_size_count") >= 1, text);
        Assert.True(Sample(text, "pellamoor_chat_commit_duration_seconds_count") >= 1, text);
    }

    [Fact]
    public async Task A_process_with_a_bus_is_ready_only_once_subscribed_and_then_takes_every_connection()
    {
        if (TestStore.IsPostgres || FindRedisServer() is not { } redisServer)
            return; // needs redis-server (scripts/test.sh installs it); the engine does not matter here
        var redisPort = FreePort();
        using var service = await ChildService.StartAsync(dataDir, "--salt", Salt, "--sms-code", ServiceFixture.SmsCode,
            "--gift-effects", "off", "--demo", "off", "--bus", $"redis://127.0.0.1:{redisPort}");
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        var alice = Api(service);
        var aliceId = await alice.NewUser("13900000083", 2);

        // No Redis yet: not ready, and a chat connection is refused at once instead of half-working.
        var probe = await http.GetAsync("readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, probe.StatusCode);
        Assert.Contains("bus not subscribed", await probe.Content.ReadAsStringAsync());
        var refused = await Assert.ThrowsAnyAsync<WebSocketException>(() =>
            TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={alice.Token}&id={aliceId}")));
        Assert.Contains("503", refused.Message);

        using var redis = Process.Start(new ProcessStartInfo(redisServer, ["--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var deadline = Stopwatch.StartNew();
            while ((await http.GetAsync("readyz")).StatusCode != HttpStatusCode.OK)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(15), "not ready 15 s after Redis started:\n" + service.Output);
                await Task.Delay(50);
            }

            // A burst of connections right after readiness: every one is taken.
            var users = await Task.WhenAll(Enumerable.Range(0, 16).Select(async i =>
            {
                var api = Api(service);
                return (api, id: await api.NewUser($"1390000{1100 + i}", 2));
            }));
            var chats = await Task.WhenAll(users.Select(u => TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={u.api.Token}&id={u.id}"))));
            foreach (var chat in chats)
            {
                Assert.Equal(WebSocketState.Open, chat.State);
                await chat.DisposeAsync();
            }
        }
        finally
        {
            redis.Kill();
            await redis.WaitForExitAsync();
        }
    }

    private static TestApi Api(ChildService service) =>
        new(new HttpClient { BaseAddress = new Uri(service.BaseUrl) }, Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>The value of the first sample of <paramref name="name"/> whose labels hold <paramref name="label"/>.</summary>
    private static double Sample(string exposition, string name, string? label = null)
    {
        foreach (Match m in SampleLine().Matches(exposition))
        {
            if (m.Groups["name"].Value == name && (label is null || m.Groups["labels"].Value.Contains(label, StringComparison.Ordinal)))
                return double.Parse(m.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new Xunit.Sdk.XunitException($"no sample {name} {label} in:\n{exposition}");
    }

    [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>[-+0-9.eE]+)", RegexOptions.Multiline)]
    private static partial Regex SampleLine();

    private static string? FindRedisServer() =>
        new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
