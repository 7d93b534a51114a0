using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Pellamoor.Benchmarks;

/// <summary>
/// What acknowledging by id costs the service (run with "chat-ack"): the same load — 200 connected
/// users each sending 50 messages to the others at once — on connections that acknowledge each
/// batch of received messages with a command 21 (ack=1), and on connections of the weaker rule,
/// where the recipients' own later frames take the entries out. Rounds alternate, so both sides see
/// the same machine; each side's figure is messages accepted and delivered per second, from the
/// first send to the last delivery. With acknowledgements the service's own histogram of the time from a message's
/// frame leaving the socket to the commit of its acknowledgement gives p50 and p99. Loopback only;
/// every round is bounded in time.
/// </summary>
internal static class AckLoad
{
    private const int Users = 200;
    private const int MessagesPerUser = 50;
    private const int Messages = Users * MessagesPerUser;
    private const int Rounds = 6;
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(60);

    public static async Task RunAsync()
    {
        var metricsUrl = $"http://127.0.0.1:{ChatBench.FreePort()}";
        await using var bench = await ChatBench.StartAsync("--metrics-url", metricsUrl);
        using var scraper = new HttpClient { BaseAddress = new Uri(metricsUrl) };
        var users = await bench.Users(Users);

        // One round of each to warm up, then the measured pairs.
        await Round(bench, users, acking: true, 0);
        await Round(bench, users, acking: false, 1);
        var before = await AckDelays(scraper);
        var acked = new List<double>();
        var plain = new List<double>();
        var ratios = new List<double>();
        for (var r = 0; r < Rounds; r++)
        {
            acked.Add(await Round(bench, users, acking: true, 2 + 2 * r));
            plain.Add(await Round(bench, users, acking: false, 3 + 2 * r));
            ratios.Add(acked[^1] / plain[^1]);
        }
        // The last acknowledgements are committed a moment after the round's last delivery.
        await Task.Delay(500);
        var after = await AckDelays(scraper);
        var buckets = after.Select((b, i) => (b.Le, Count: b.Count - (i < before.Count ? before[i].Count : 0))).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Users} users x {MessagesPerUser} messages, {Rounds} paired rounds: acknowledging by id {Median(acked):0} msg/s, weaker rule {Median(plain):0} msg/s; ratio median {Median(ratios):0.00}x, worst {ratios.Min():0.00}x, best {ratios.Max():0.00}x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame written to acknowledgement committed, all at once, {buckets[^1].Count} messages: p50 {Quantile(buckets, 0.50) * 1000:0.0} ms, p99 {Quantile(buckets, 0.99) * 1000:0.0} ms (interpolated in the service's histogram buckets)"));

        // The same at a steady pace well below saturation: each user one message every 40 ms, 5 000 msg/s in all.
        before = after;
        var paced = await Round(bench, users, acking: true, 2 + 2 * Rounds, pace: TimeSpan.FromMilliseconds(40));
        await Task.Delay(500);
        after = await AckDelays(scraper);
        buckets = [.. after.Select((b, i) => (b.Le, Count: b.Count - (i < before.Count ? before[i].Count : 0)))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame written to acknowledgement committed, paced ({paced:0} msg/s), {buckets[^1].Count} messages: p50 {Quantile(buckets, 0.50) * 1000:0.0} ms, p99 {Quantile(buckets, 0.99) * 1000:0.0} ms"));

        await Overload(bench, await bench.Users(OverloadUsers, firstPhone: Users));
    }

    private const int OverloadUsers = 800;
    private const int Window = 64;
    private static readonly TimeSpan OverloadLength = TimeSpan.FromSeconds(6);

    /// <summary>
    /// Far more than the writer can take: 800 senders each keeping 64 messages unanswered (as many as
    /// the service reads from one connection at once) for a few seconds. Each message's time from its
    /// send to its verdict, and how many were refused with 10038.
    /// </summary>
    private static async Task Overload(ChatBench bench, List<(string Id, string Token)> users)
    {
        var sentAt = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        var times = new List<double>();
        int accepted = 0, busy = 0;
        var windows = users.ToDictionary(u => u.Id, _ => new SemaphoreSlim(Window, Window));
        var peers = new List<BenchPeer>();
        foreach (var (id, token) in users)
        {
            peers.Add(await BenchPeer.Connect(new Uri(bench.ChatUri(id, token) + "&ack=1"), id, (peer, text) =>
            {
                if (!text.Contains("\"command\":12", StringComparison.Ordinal))
                    return;
                var status = JsonNode.Parse(text)!;
                if (!sentAt.TryRemove((string)status["data"]!, out var at))
                    return;
                var ms = Stopwatch.GetElapsedTime(at).TotalMilliseconds;
                lock (times)
                    times.Add(ms);
                var code = (int)status["code"]!;
                if (code == 10000)
                    Interlocked.Increment(ref accepted);
                else if (code == 10038)
                    Interlocked.Increment(ref busy);
                windows[peer.Id].Release();
            }));
        }
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(peers.Select(async (sender, i) =>
        {
            var window = windows[sender.Id];
            for (var k = 0; clock.Elapsed < OverloadLength; k++)
            {
                await window.WaitAsync();
                var id = string.Create(CultureInfo.InvariantCulture, $"o{i:x3}{k:x5}");
                sentAt[id] = Stopwatch.GetTimestamp();
                var recipient = peers[(i + 1 + k % (peers.Count - 1)) % peers.Count];
                await sender.Send(ChatBench.Message(sender.Id, recipient.Id, id, "hello there"));
            }
        }));
        // Every message still unanswered gets its verdict, or the bound did not hold.
        var deadline = Stopwatch.StartNew();
        while (!sentAt.IsEmpty && deadline.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(50);
        var elapsed = clock.Elapsed.TotalSeconds;
        List<double> sorted;
        lock (times)
            sorted = [.. times.Order()];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"overload, {OverloadUsers} senders x {Window} unanswered: {accepted / elapsed:0} msg/s accepted, {busy} of {sorted.Count} refused 10038, {sentAt.Count} never answered; send to verdict p50 {Percentile(sorted, 0.50):0} ms, p99 {Percentile(sorted, 0.99):0} ms, max {(sorted.Count > 0 ? sorted[^1] : double.NaN):0} ms"));
        foreach (var peer in peers)
            await peer.DisposeAsync();
    }

    /// <summary>The service's cumulative histogram of acknowledgement delays: (upper bound in seconds, count) per bucket.</summary>
    private static async Task<List<(double Le, long Count)>> AckDelays(HttpClient scraper)
    {
        var text = await scraper.GetStringAsync("metrics");
        var buckets = new List<(double, long)>();
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("pellamoor_chat_ack_delay_seconds_bucket{", StringComparison.Ordinal))
                continue;
            var le = line.IndexOf("le=\"", StringComparison.Ordinal) + 4;
            var bound = line[le..line.IndexOf('"', le)];
            var count = long.Parse(line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            buckets.Add((bound == "+Inf" ? double.PositiveInfinity : double.Parse(bound, CultureInfo.InvariantCulture), count));
        }
        return buckets;
    }

    /// <summary>A quantile of a cumulative histogram, linear within its bucket.</summary>
    private static double Quantile(List<(double Le, long Count)> buckets, double q)
    {
        var total = buckets[^1].Count;
        if (total == 0)
            return double.NaN;
        var rank = q * total;
        double lower = 0;
        long below = 0;
        foreach (var (le, count) in buckets)
        {
            if (count >= rank)
                return double.IsInfinity(le) ? lower : lower + (le - lower) * (rank - below) / Math.Max(1, count - below);
            lower = le;
            below = count;
        }
        return lower;
    }

    /// <summary>One round on fresh connections; messages delivered per second.</summary>
    private static async Task<double> Round(ChatBench bench, List<(string Id, string Token)> users, bool acking, int round, TimeSpan pace = default)
    {
        int delivered = 0, verdicts = 0, accepted = 0;
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Check()
        {
            if (Volatile.Read(ref verdicts) == Messages && Volatile.Read(ref delivered) == Volatile.Read(ref accepted))
                all.TrySetResult();
        }
        var pending = users.ToDictionary(u => u.Id, _ => new List<(string From, string Id)>());
        var peers = new List<BenchPeer>();
        foreach (var (id, token) in users)
        {
            var uri = acking ? new Uri(bench.ChatUri(id, token) + "&ack=1") : bench.ChatUri(id, token);
            peers.Add(await BenchPeer.Connect(uri, id, (peer, text) =>
            {
                if (text.Contains("\"command\":12", StringComparison.Ordinal))
                {
                    if (text.StartsWith("{\"code\":10000,", StringComparison.Ordinal))
                        Interlocked.Increment(ref accepted);
                    Interlocked.Increment(ref verdicts);
                    Check();
                    return;
                }
                if (!text.StartsWith("{\"command\":11,", StringComparison.Ordinal))
                    return;
                if (acking)
                {
                    var data = JsonNode.Parse(text)!["data"]!;
                    var list = pending[peer.Id];
                    lock (list)
                        list.Add(((string)data["from"]!, (string)data["id"]!));
                }
                Interlocked.Increment(ref delivered);
                Check();
            }));
        }
        using var stop = new CancellationTokenSource();
        // The app's way: what arrived since the last acknowledgement goes in one frame.
        var ackers = acking ? peers.Select(p => AckLoop(p, pending[p.Id], stop.Token)).ToList() : [];

        var clock = Stopwatch.StartNew();
        var sends = peers.Select(async (sender, i) =>
        {
            for (var k = 0; k < MessagesPerUser; k++)
            {
                var recipient = peers[(i + 1 + (k * 7 + round) % (peers.Count - 1)) % peers.Count];
                await sender.Send(ChatBench.Message(sender.Id, recipient.Id, $"{round:x2}{i:x3}{k:x4}", "hello there"));
                if (pace > TimeSpan.Zero)
                    await Task.Delay(pace);
            }
        });
        await Task.WhenAll(sends);
        if (await Task.WhenAny(all.Task, Task.Delay(RoundLimit)) != all.Task)
            throw new TimeoutException($"{verdicts} of {Messages} verdicts and {delivered} of {accepted} accepted messages arrived in time");
        var elapsed = clock.Elapsed;
        if (accepted < Messages)
            Console.WriteLine($"  ({Messages - accepted} of {Messages} messages refused in round {round})");
        await stop.CancelAsync();
        await Task.WhenAll(ackers);
        foreach (var peer in peers)
            await peer.DisposeAsync();
        return accepted / elapsed.TotalSeconds;
    }

    private static async Task AckLoop(BenchPeer peer, List<(string From, string Id)> pending, CancellationToken stop)
    {
        while (true)
        {
            List<(string From, string Id)> batch;
            lock (pending)
            {
                batch = [.. pending];
                pending.Clear();
            }
            if (batch.Count > 0)
            {
                var acks = new JsonArray([.. batch.Select(b => (JsonNode)new JsonObject { ["from"] = b.From, ["id"] = b.Id })]);
                await peer.Send(new JsonObject { ["cmd"] = 21, ["acks"] = acks }.ToJsonString());
            }
            else if (stop.IsCancellationRequested)
            {
                return;
            }
            else
            {
                try
                {
                    await Task.Delay(1, stop);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }
    }

    private static double Median(List<double> values) => Percentile([.. values.Order()], 0.5);

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
}
