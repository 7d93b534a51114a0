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
[Collection(ClientAppCollection.Name)]
public sealed class JournalKillTests
{
    private const int Kills = 52;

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
        var me = await rig.QuickLoginRaw(SignInRig.OtherPhones[0]);
        var peerLogin = await rig.QuickLoginRaw(SignInRig.OtherPhones[1]);
        var (own, peerId) = (me.user!.id!, peerLogin.user!.id!);
        Assert.True(await AnnouncesAcks(rig.Service.ChatUrl, peerLogin.token!, peerId), "the service does not take acknowledgements");
        using var data = new FakeDataDirectory();
        await using var peer = ChatPeer.Connect(rig.Service.ChatUrl, peerLogin.token!, peerId);

        using var stopSending = new CancellationTokenSource();
        var sent = new List<string>();
        var sending = Task.Run(async () =>
        {
            while (!stopSending.IsCancellationRequested)
            {
                sent.Add(peer.Send(own, 0, "hello " + sent.Count));
                await Task.Delay(3);
            }
        });

        var acked = new HashSet<(string, string)>();
        var random = new Random(16);
        try
        {
            for (var kill = 0; kill < Kills; kill++)
            {
                using var child = StartChild(data.Path, rig.Service.ChatUrl, me.token!, own, peerId, "kill", kill);
                var lines = ReadLines(child, acked);
                if (!await lines.Ready.WaitAsync(TimeSpan.FromSeconds(20)))
                    Assert.Fail("the child did not start: " + await lines.Errors);
                await Task.Delay(random.Next(20, 400));
                child.Kill(entireProcessTree: true);
                Assert.True(child.WaitForExit(10_000), "the child did not end after the kill");
                await lines.Done;
            }
        }
        finally
        {
            await stopSending.CancelAsync();
            await sending;
        }

        // Every message the peer sent has its verdict; then the app takes what is still kept for it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (sent.Any(id => peer.VerdictOf(id) is null) && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        var accepted = sent.Where(id => peer.VerdictOf(id) == Pellamoor.Protocol.SendCodes.Accepted).ToList();
        using (var drain = StartChild(data.Path, rig.Service.ChatUrl, me.token!, own, peerId, "drain", Kills))
        {
            var lines = ReadLines(drain, acked);
            Assert.True(drain.WaitForExit(30_000), "the draining child did not finish");
            await lines.Done;
            Assert.Equal(0, drain.ExitCode);
        }

        // What a next start finds: the cache files with the journal replayed over them.
        var host = new FakeChatStoreHost { OwnUser = new User { id = own }, CachePath = data.Path };
        var store = new MessageDataManager(host, new CapturingConsoleLog());
        store.Init();
        try
        {
            // The peer's messages, and the system account's greeting.
            var histories = store.AllChatsList.Select(c => store.GetChatMsgsById(c.chatId!)!.chatMsgs).ToList();
            var stored = histories.SelectMany(h => h).Where(m => m.from != own).Select(m => (m.from!, m.id!)).ToHashSet();
            Assert.True(acked.Count(a => a.Item1 == peerId) >= 100, $"only {acked.Count} acknowledgements in {Kills} runs ({sent.Count} sent)");
            Assert.Empty(acked.Except(stored));
            Assert.True(accepted.Count >= 100, $"only {accepted.Count} of {sent.Count} accepted");
            Assert.Empty(accepted.Select(id => (peerId, id)).Except(stored));
            Assert.All(histories, h => Assert.Equal(h.Count, h.Select(m => (m.from, m.id)).Distinct().Count()));
        }
        finally
        {
            store.CloseStorage();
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
