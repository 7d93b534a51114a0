using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Pellamoor.Client.Tests.Realtime.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// The app killed (SIGKILL) at random moments while it receives, sends and saves, against a real
/// local service, again and again over one data folder: every message it told the service it had
/// stored is in its history afterwards, and no message is there twice. Once it has taken what the
/// service still kept for it, every message the service accepted from the peer is in its history.
/// </summary>
public sealed class JournalKillTests
{
    private const int Lanes = 4;
    private const int KillsPerLane = 16;

    [Fact]
    public async Task Every_message_acknowledged_before_a_kill_is_in_the_history_after_it_and_none_twice()
    {
        await using var rig = await SignInRig.StartAsync(configure: o =>
        {
            o.ChatRate = 1000;
            o.ChatBurst = 1000;
            o.LogLevel = Microsoft.Extensions.Logging.LogLevel.Error;
            o.KeepAliveInterval = TimeSpan.FromSeconds(1);
        });
        var peerLogin = await rig.QuickLoginRaw(SignInRig.OtherPhones[Lanes]);
        var peerId = peerLogin.user!.id!;
        Assert.True(await AnnouncesAcks(rig.Service.ChatUrl, peerLogin.token!, peerId), "the service does not take acknowledgements");
        var lanes = new List<Lane>();
        for (var i = 0; i < Lanes; i++)
            lanes.Add(new Lane(await rig.QuickLoginRaw(SignInRig.OtherPhones[i]), i));
        try
        {
            await Run(rig, lanes, peerLogin);
        }
        finally
        {
            foreach (var lane in lanes)
                lane.Data.Dispose();
        }
    }

    private static async Task Run(SignInRig rig, List<Lane> lanes, LoginResult peerLogin)
    {
        var peerId = peerLogin.user!.id!;
        await using var peer = ChatPeer.Connect(rig.Service.ChatUrl, peerLogin.token!, peerId);

        // One peer writes to every lane's user, all the time the lanes are killed.
        using var stopSending = new CancellationTokenSource();
        var sending = Task.Run(async () =>
        {
            for (var n = 0; !stopSending.IsCancellationRequested; n++)
            {
                foreach (var lane in lanes)
                    lane.Sent.Add(peer.Send(lane.Own, 0, "hello " + n));
                await Task.Delay(1);
            }
        });

        try
        {
            await Task.WhenAll(lanes.Select(lane => lane.KillRepeatedly(rig.Service.ChatUrl, peerId)));
        }
        finally
        {
            await stopSending.CancelAsync();
            await sending;
        }

        // Every message the peer sent has its verdict; then each app takes what is still kept for it.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (lanes.Any(l => l.Sent.Any(id => peer.VerdictOf(id) is null)) && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        await Task.WhenAll(lanes.Select(lane => lane.Drain(rig.Service.ChatUrl, peerId)));

        foreach (var lane in lanes)
        {
            // What a next start finds: the cache files with the journal replayed over them.
            var store = new MessageDataManager(new FakeChatStoreHost { OwnUser = new User { id = lane.Own }, CachePath = lane.Data.Path }, new CapturingConsoleLog());
            store.Init();
            try
            {
                // The peer's messages, and the system account's greeting.
                var histories = store.AllChatsList.Select(c => store.GetChatMsgsById(c.chatId!)!.chatMsgs).ToList();
                var stored = histories.SelectMany(h => h).Where(m => m.from != lane.Own).Select(m => (m.from!, m.id!)).ToHashSet();
                var accepted = lane.Sent.Where(id => peer.VerdictOf(id) == Pellamoor.Protocol.SendCodes.Accepted).Select(id => (peerId, id)).ToList();
                Assert.True(lane.Acked.Count(a => a.Item1 == peerId) >= 25, $"only {lane.Acked.Count} acknowledgements in {KillsPerLane} runs ({lane.Sent.Count} sent)");
                Assert.Empty(lane.Acked.Except(stored));
                Assert.True(accepted.Count >= 25, $"only {accepted.Count} of {lane.Sent.Count} accepted");
                Assert.Empty(accepted.Except(stored));
                Assert.All(histories, h => Assert.Equal(h.Count, h.Select(m => (m.from, m.id)).Distinct().Count()));
            }
            finally
            {
                store.CloseStorage();
            }
        }
    }

    /// <summary>One user of the test: a data folder killed into again and again, and what was sent to it and acknowledged.</summary>
    private sealed class Lane(LoginResult login, int seed)
    {
        public string Own { get; } = login.user!.id!;

        public FakeDataDirectory Data { get; } = new();

        public System.Collections.Concurrent.ConcurrentBag<string> Sent { get; } = [];

        public HashSet<(string, string)> Acked { get; } = [];

        public async Task KillRepeatedly(string chatUrl, string peerId)
        {
            var random = new Random(16 + seed);
            for (var kill = 0; kill < KillsPerLane; kill++)
            {
                using var child = StartChild(Data.Path, chatUrl, login.token!, Own, peerId, "kill", (seed * 100) + kill);
                var lines = ReadLines(child, Acked);
                if (!await lines.Ready.WaitAsync(TimeSpan.FromSeconds(20)))
                    Assert.Fail("the child did not start: " + await lines.Errors);
                await Task.Delay(random.Next(20, 400));
                child.Kill(entireProcessTree: true);
                Assert.True(child.WaitForExit(10_000), "the child did not end after the kill");
                await lines.Done;
            }
        }

        public async Task Drain(string chatUrl, string peerId)
        {
            using var drain = StartChild(Data.Path, chatUrl, login.token!, Own, peerId, "drain", seed);
            var lines = ReadLines(drain, Acked);
            Assert.True(await lines.Done.WaitAsync(TimeSpan.FromSeconds(30)).ContinueWith(t => t.IsCompletedSuccessfully), "the draining child did not finish: " + (drain.HasExited ? await lines.Errors : "still running"));
            Assert.True(drain.WaitForExit(10_000));
            Assert.Equal(0, drain.ExitCode);
        }
    }

    // The service's first frame on a connection opened with "ack=1".
    private static async Task<bool> AnnouncesAcks(string chatUrl, string token, string id)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"{chatUrl}?token={Uri.EscapeDataString(token)}&id={id}&ack=1"), CancellationToken.None);
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            return Encoding.UTF8.GetString(buffer, 0, result.Count).Contains("\"ack\":1", StringComparison.Ordinal);
        }
        catch (OperationCanceledException)
        {
            return false; // nothing said at all: no announcement
        }
    }

    private sealed record ChildLines(Task<bool> Ready, Task Done, Task<string> Errors);

    // Reads the child's output until it ends: "ready" once, then "ack FROM ID" lines into acked.
    private static ChildLines ReadLines(Process child, HashSet<(string, string)> acked)
    {
        var ready = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var done = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "ready")
                    ready.TrySetResult(true);
                else if (line.StartsWith("ack ", StringComparison.Ordinal) && line.Split(' ') is [_, var from, var id])
                    acked.Add((from, id));
            }

            ready.TrySetResult(false);
        });
        return new ChildLines(ready.Task, done, child.StandardError.ReadToEndAsync());
    }

    private static Process StartChild(string dataDir, string chatUrl, string token, string own, string peer, string assume, int seed)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", typeof(JournalKillChild).Assembly.Location, JournalKillChild.Command, dataDir, chatUrl, token, own, peer, assume, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
    }
}
