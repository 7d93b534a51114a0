using BenchmarkDotNet.Attributes;

namespace Pellamoor.Benchmarks;

/// <summary>
/// Chat messages routed between 100 connected users (sender check, coin rules, and the durable
/// commit of message, charge and mailbox entry before each acknowledgement), beside a bare
/// WebSocket echo on the same server: the ratio is the cost of routing over the cost of moving
/// frames. Loopback only; every invocation is bounded in count (2000 messages) and time (30 s).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser(false)]
public class LocalServiceRoutingBenchmark
{
    public const int Users = 100;
    public const int MessagesPerUser = 20;
    public const int Messages = Users * MessagesPerUser;
    private static readonly TimeSpan InvocationLimit = TimeSpan.FromSeconds(30);

    private readonly List<BenchPeer> chat = [];
    private readonly List<BenchPeer> echo = [];
    private ChatBench bench = null!;
    private Countdown? counter;
    private int round;

    [GlobalSetup]
    public async Task Setup()
    {
        bench = await ChatBench.StartAsync();
        foreach (var (id, token) in await bench.Users(Users))
        {
            chat.Add(await BenchPeer.Connect(bench.ChatUri(id, token), id, Count));
            echo.Add(await BenchPeer.Connect(bench.EchoUri(), id, Count));
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        foreach (var peer in chat.Concat(echo))
            await peer.DisposeAsync();
        await bench.DisposeAsync();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public Task BareEcho() => Run(echo, (sender, _, n) => $$"""{"cmd":11,"n":{{n}},"content":"hello there"}""", expectedPerMessage: 1);

    [Benchmark(OperationsPerInvoke = Messages)]
    public Task RoutedMessages()
    {
        var r = Interlocked.Increment(ref round);
        return Run(chat, (sender, recipient, n) => ChatBench.Message(sender.Id, recipient.Id, $"{r:x4}{n:x5}", "hello there"), expectedPerMessage: 2);
    }

    private async Task Run(List<BenchPeer> peers, Func<BenchPeer, BenchPeer, int, string> frame, int expectedPerMessage)
    {
        var done = new Countdown(Messages * expectedPerMessage);
        counter = done;
        var sends = peers.Select(async (sender, i) =>
        {
            for (var k = 0; k < MessagesPerUser; k++)
            {
                var recipient = peers[(i + 1 + k) % peers.Count];
                await sender.Send(frame(sender, recipient, i * MessagesPerUser + k));
            }
        });
        await Task.WhenAll(sends);
        if (await Task.WhenAny(done.Task, Task.Delay(InvocationLimit)) != done.Task)
            throw new TimeoutException($"only {done.Received} of {done.Expected} frames arrived in time");
    }

    // Keep-alives are not counted: only messages, send statuses and echoes.
    private void Count(BenchPeer peer, string text)
    {
        if (text.Contains("\"cmd\":11") || text.Contains("\"command\":11") || text.Contains("\"command\":12"))
            counter?.Hit();
    }

    private sealed class Countdown(int expected)
    {
        private readonly TaskCompletionSource tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int received;

        public int Expected => expected;

        public int Received => Volatile.Read(ref received);

        public Task Task => tcs.Task;

        public void Hit()
        {
            if (Interlocked.Increment(ref received) == expected)
                tcs.TrySetResult();
        }
    }
}
