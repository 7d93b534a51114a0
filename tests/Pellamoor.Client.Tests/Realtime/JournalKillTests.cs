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
/// stored is in its history afterwards, and no message is there twice.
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
        var assume = await AnnouncesAcks(rig.Service.ChatUrl, peerLogin.token!, peerId) ? "real" : "assume";
        using var data = new FakeDataDirectory();
        await using var peer = ChatPeer.Connect(rig.Service.ChatUrl, peerLogin.token!, peerId);

        using var stopSending = new CancellationTokenSource();
        var sent = 0;
        var sending = Task.Run(async () =>
        {
            while (!stopSending.IsCancellationRequested)
            {
                peer.Send(own, 0, "hello " + sent++);
                await Task.Delay(3);
            }
        });

        var acked = new HashSet<(string, string)>();
        var random = new Random(16);
        try
        {
            for (var kill = 0; kill < Kills; kill++)
            {
                using var child = StartChild(data.Path, rig.Service.ChatUrl, me.token!, own, peerId, assume, kill);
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

        // What a next start finds: the cache files with the journal replayed over them.
        var host = new FakeChatStoreHost { OwnUser = new User { id = own }, CachePath = data.Path };
        var store = new MessageDataManager(host, new CapturingConsoleLog());
        store.Init();
        try
        {
            // The peer's messages, and the system account's greeting.
            var histories = store.AllChatsList.Select(c => store.GetChatMsgsById(c.chatId!)!.chatMsgs).ToList();
            var stored = histories.SelectMany(h => h).Where(m => m.from != own).Select(m => (m.from!, m.id!)).ToHashSet();
            Assert.True(acked.Count(a => a.Item1 == peerId) >= 100, $"only {acked.Count} acknowledgements in {Kills} runs ({sent} sent)");
            Assert.Empty(acked.Except(stored));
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
