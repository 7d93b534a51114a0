using System.Diagnostics;
using System.Globalization;

namespace Pellamoor.Benchmarks;

/// <summary>
/// The chat's throughput figures in one run, printed as a table (run with "chat-load"):
/// 1. a routed message (durable commit before its acknowledgement) against a bare WebSocket echo on
///    the same server, 100 users sending at once: time per message and the ratio;
/// 2. 1 000 connected users sending to each other at rising offered rates: messages delivered per
///    second, the p50 and p99 time from send to delivery, and the service's processor use (cores,
///    and cores per 10 000 messages a second), until p99 passes 250 ms.
/// The service runs as a process of its own and the clients in this one. Loopback only; every step
/// is bounded in time.
/// </summary>
internal static class ChatLoad
{
    private const int LoadUsers = 1000;
    internal static readonly TimeSpan StepLength = TimeSpan.FromSeconds(4);
    private static readonly int[] OfferedRates = [2000, 5000, 10000, 15000, 17500, 20000, 25000, 30000, 40000];

    public static async Task RunAsync()
    {
        await RoutedAgainstEcho();
        await ManyUsers();
    }

    private static async Task RoutedAgainstEcho()
    {
        var benchmark = new LocalServiceRoutingBenchmark();
        await benchmark.Setup();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                await benchmark.BareEcho();
                await benchmark.RoutedMessages();
            }
            // Rounds alternate, and each routed round is compared with the echo round next to it, so a
            // machine that gets busier or quieter during the run moves both sides of a ratio alike.
            var echo = new List<double>();
            var routed = new List<double>();
            var ratios = new List<double>();
            for (var i = 0; i < 25; i++)
            {
                echo.Add(await PerMessage(benchmark.BareEcho));
                routed.Add(await PerMessage(benchmark.RoutedMessages));
                ratios.Add(routed[^1] / echo[^1]);
            }
            double e = Median(echo), r = Median(routed);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"routed vs echo, {LocalServiceRoutingBenchmark.Users} users x {LocalServiceRoutingBenchmark.MessagesPerUser} messages, 25 paired rounds: echo {e:0.0} us/msg, routed {r:0.0} us/msg ({1e6 / r:0} routed msg/s); ratio median {Median(ratios):0.00}x, best {ratios.Min():0.00}x, worst {ratios.Max():0.00}x"));
        }
        finally
        {
            await benchmark.Cleanup();
        }
    }

    private static async Task<double> PerMessage(Func<Task> run)
    {
        var clock = Stopwatch.StartNew();
        await run();
        return clock.Elapsed.TotalMicroseconds / LocalServiceRoutingBenchmark.Messages;
    }

    private static async Task ManyUsers()
    {
        await using var bench = await ChatBench.StartAsync();
        var users = await bench.Users(LoadUsers);
        var step = new Step(-1);
        var peers = new List<BenchPeer>();
        foreach (var (id, token) in users)
        {
            peers.Add(await BenchPeer.Connect(bench.ChatUri(id, token), id, (_, text) => Volatile.Read(ref step).Received(text)));
        }
        Console.WriteLine($"{LoadUsers} connected users sending to each other, {StepLength.TotalSeconds:0} s per offered rate:");
        Console.WriteLine("  offered msg/s   delivered msg/s   acks/s    p50 ms    p99 ms   service cores   cores per 10 000 msg/s");
        try
        {
            for (var s = 0; s < OfferedRates.Length; s++)
            {
                var current = new Step(s);
                Volatile.Write(ref step, current);
                var cpuBefore = bench.ServiceCpuSeconds();
                var wall = Stopwatch.StartNew();
                await Offer(peers, s, OfferedRates[s]);
                // Let what is on its way arrive before the figures are read.
                await Task.Delay(TimeSpan.FromSeconds(1));
                var cores = (bench.ServiceCpuSeconds() - cpuBefore) / wall.Elapsed.TotalSeconds;
                var (p50, p99) = current.Percentiles();
                var delivered = current.Delivered / StepLength.TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {OfferedRates[s],13} {delivered,17:0} {current.Acks / StepLength.TotalSeconds,8:0} {p50,9:0.0} {p99,9:0.0} {cores,15:0.00} {cores / (delivered / 10_000),24:0.00}"));
                if (p99 > 250 || current.Delivered < 0.9 * OfferedRates[s] * StepLength.TotalSeconds)
                    break;
            }
        }
        finally
        {
            foreach (var peer in peers)
                await peer.DisposeAsync();
        }
    }

    /// <summary>Every user sends at an even pace, together <paramref name="rate"/> messages a second, for one step.</summary>
    internal static async Task Offer(List<BenchPeer> peers, int step, int rate)
    {
        var interval = TimeSpan.FromSeconds((double)peers.Count / rate);
        var start = Stopwatch.GetTimestamp();
        var sends = peers.Select(async (sender, i) =>
        {
            var pick = new Random(step * 10007 + i);
            var offset = interval * pick.NextDouble();
            for (var k = 0; ; k++)
            {
                var due = offset + interval * k;
                if (due >= StepLength)
                    return;
                var wait = due - Stopwatch.GetElapsedTime(start);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
                var recipient = peers[(i + 1 + pick.Next(peers.Count - 1)) % peers.Count];
                var content = string.Create(CultureInfo.InvariantCulture, $"s{step}t{Stopwatch.GetTimestamp()}");
                await sender.Send(ChatBench.Message(sender.Id, recipient.Id, $"{step:x1}{i:x3}{k:x5}", content));
            }
        });
        await Task.WhenAll(sends);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>What arrived for the messages of one offered rate. Any thread.</summary>
    internal sealed class Step(int index)
    {
        private readonly List<double> latencies = [];
        private readonly string tag = string.Create(CultureInfo.InvariantCulture, $"\"content\":\"s{index}t");
        private int acks;

        public int Delivered
        {
            get
            {
                lock (latencies)
                    return latencies.Count;
            }
        }

        public int Acks => Volatile.Read(ref acks);

        public void Received(string text)
        {
            if (text.StartsWith("{\"code\":10000,\"command\":12", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref acks);
                return;
            }
            var at = text.IndexOf(tag, StringComparison.Ordinal);
            if (at < 0)
                return;
            var digits = at + tag.Length;
            var end = text.IndexOf('"', digits);
            if (!long.TryParse(text.AsSpan(digits, end - digits), NumberStyles.None, CultureInfo.InvariantCulture, out var sent))
                return;
            var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            lock (latencies)
                latencies.Add(ms);
        }

        public (double P50, double P99) Percentiles()
        {
            lock (latencies)
            {
                if (latencies.Count == 0)
                    return (double.NaN, double.NaN);
                var sorted = latencies.Order().ToList();
                return (sorted[(int)(sorted.Count * 0.50)], sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))]);
            }
        }
    }
}
