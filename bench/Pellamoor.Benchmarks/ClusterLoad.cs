using System.Globalization;
using Npgsql;

namespace Pellamoor.Benchmarks;

/// <summary>
/// The store engines and the chat bus side by side in one run (bench/cluster-load.sh starts the
/// PostgreSQL and the Redis it needs and runs this with "cluster-load"): 1 000 connected users
/// sending to each other at the same offered rates on one service over SQLite, on one over
/// PostgreSQL, and on two services over PostgreSQL sharing chat through Redis, half the users on
/// each (so about half the messages cross). Each service is a process of its own, and the load
/// clients run in this one. Figures: messages delivered per second, p50 and p99 from send to
/// delivery, the services' processor use (all processes of a set together, in cores and in cores
/// per 10 000 delivered messages a second), and each set's ratio to SQLite's.
/// </summary>
internal static class ClusterLoad
{
    private const int LoadUsers = 1000;
    // BENCH_RATES=1000,5000 (say) offers other rates than these, which reach the throughput the
    // service is meant for on one and on two processes.
    private static readonly int[] OfferedRates =
        Environment.GetEnvironmentVariable("BENCH_RATES") is { Length: > 0 } rates
            ? [.. rates.Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture))]
            : [5000, 10000, 15000, 20000, 25000];

    public static async Task RunAsync()
    {
        var server = Environment.GetEnvironmentVariable("BENCH_POSTGRES");
        var bus = Environment.GetEnvironmentVariable("BENCH_REDIS");
        if (string.IsNullOrEmpty(server) || string.IsNullOrEmpty(bus))
        {
            Console.Error.WriteLine("cluster-load needs BENCH_POSTGRES (a server connection string) and BENCH_REDIS (redis://HOST:PORT); bench/cluster-load.sh sets both.");
            return;
        }
        // The service's own form of the address, as --bus leaves it.
        var busUri = new Uri(bus);
        bus = string.Create(CultureInfo.InvariantCulture, $"{busUri.Host}:{busUri.Port}");
        // BENCH_SETS=postgres,two (say) measures only those sets, for a quicker look at one of them.
        var sets = (Environment.GetEnvironmentVariable("BENCH_SETS") ?? "sqlite,postgres,two").Split(',');
        var none = OfferedRates.Select(_ => (Rate: double.NaN, P50: double.NaN, P99: double.NaN)).ToList();
        var sqlite = sets.Contains("sqlite") ? await Measure("SQLite, one process", null, null, 1) : none;
        var postgres = sets.Contains("postgres") ? await Measure("PostgreSQL, one process", NewDatabase(server), null, 1) : none;
        var two = sets.Contains("two") ? await Measure("PostgreSQL, two processes over the bus", NewDatabase(server), bus, 2) : none;
        Console.WriteLine();
        Console.WriteLine("ratios at each offered rate (delivered msg/s; p99), against SQLite on one process:");
        for (var i = 0; i < OfferedRates.Length; i++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {OfferedRates[i],6} msg/s offered: PostgreSQL {postgres[i].Rate / sqlite[i].Rate:0.00}x rate, {postgres[i].P99 / sqlite[i].P99:0.00}x p99; two processes {two[i].Rate / sqlite[i].Rate:0.00}x rate, {two[i].P99 / sqlite[i].P99:0.00}x p99 (vs one PostgreSQL process {two[i].Rate / postgres[i].Rate:0.00}x, {two[i].P99 / postgres[i].P99:0.00}x)"));
        }
    }

    private static string NewDatabase(string server)
    {
        var name = "bench_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(server))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 64 }.ToString();
    }

    private static async Task<List<(double Rate, double P50, double P99)>> Measure(string title, string? postgres, string? bus, int processes)
    {
        string[] options =
        [
            .. postgres is null ? [] : new[] { "--store", "postgres", "--postgres", postgres },
            .. bus is null ? [] : new[] { "--bus", "redis://" + bus },
        ];
        var services = new List<ChatBench>();
        var peers = new List<BenchPeer>();
        var step = new ChatLoad.Step(-1);
        var figures = new List<(double, double, double)>();
        try
        {
            for (var p = 0; p < processes; p++)
                services.Add(await ChatBench.StartAsync(options));
            var users = await services[0].Users(LoadUsers);
            for (var i = 0; i < users.Count; i++)
            {
                var (id, token) = users[i];
                peers.Add(await BenchPeer.Connect(services[i % processes].ChatUri(id, token), id, (_, text) => Volatile.Read(ref step).Received(text)));
            }
            Console.WriteLine($"{title}: {LoadUsers} users, {ChatLoad.StepLength.TotalSeconds:0} s per offered rate");
            Console.WriteLine("  offered msg/s   delivered msg/s    p50 ms    p99 ms   service cores   cores per 10 000 msg/s");
            for (var s = 0; s < OfferedRates.Length; s++)
            {
                var current = new ChatLoad.Step(s);
                Volatile.Write(ref step, current);
                var cpuBefore = services.Sum(x => x.ServiceCpuSeconds());
                var wall = System.Diagnostics.Stopwatch.StartNew();
                await ChatLoad.Offer(peers, s, OfferedRates[s]);
                await Task.Delay(TimeSpan.FromSeconds(1));
                var cores = (services.Sum(x => x.ServiceCpuSeconds()) - cpuBefore) / wall.Elapsed.TotalSeconds;
                var (p50, p99) = current.Percentiles();
                var rate = current.Delivered / ChatLoad.StepLength.TotalSeconds;
                figures.Add((rate, p50, p99));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {OfferedRates[s],13} {rate,17:0} {p50,9:0.0} {p99,9:0.0} {cores,15:0.00} {cores / (rate / 10_000),24:0.00}"));
            }
        }
        finally
        {
            foreach (var peer in peers)
                await peer.DisposeAsync();
            foreach (var service in services)
                await service.DisposeAsync();
        }
        return figures;
    }
}
