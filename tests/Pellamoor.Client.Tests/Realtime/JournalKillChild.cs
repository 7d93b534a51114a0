using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// The child process of the journal's kill test: the app's real message store and link over a real
/// data folder, connected to a real local service, running frames on a main loop with the system
/// clock. It receives what the peer sends, sends a text of its own now and then, reads what it got,
/// and saves the cache as going to the background does, until it is killed. Prints "ready" once the
/// store has read its cache, and "ack FROM ID" for every acknowledgement before it is handed to the
/// link, so the parent knows a superset of what the service was told was stored. In "drain" mode it
/// only takes what the service still keeps for it (until the end of the mailbox answer), has it on
/// the disk and acknowledged, then quits as the app does.
/// </summary>
public static class JournalKillChild
{
    public const string Command = "journal-kill-child";

    private const int MaxSeconds = 20;

    /// <param name="args">data folder, chat URL, token, own id, peer id, "kill" or "drain", seed.</param>
    public static int Run(string[] args)
    {
        var (dataDir, chatUrl, token, own, peer, drain, seed) = (args[0], args[1], args[2], args[3], args[4], args[5] == "drain", int.Parse(args[6], System.Globalization.CultureInfo.InvariantCulture));
        var log = new ErrorsOnly();
        var loop = new MainLoop(new SystemClock(), log, attachLoom: false);
        WebSocketManager? link = null;
        var user = new User { id = own, sex = 2 };
        var host = new LinkHost(user, dataDir, json => link!.SendWebSocketMessage(json));
        var store = new MessageDataManager(host, log);
        var ready = false;
        var answered = false;
        link = new WebSocketManager(
            chatUrl,
            new ClientWebSocketFactory(log),
            loop,
            log,
            new LinkPeers(callback => callback(true), () => loop.Post(() =>
            {
                store.Init();
                if (!ready)
                    Console.Out.WriteLine("ready");
                ready = true;
            }), new Sink(store, () => answered = true)));
        loop.AddFrameCallback(_ => store.Update());
        store.JournalWritten = loop.Wake;
        link.WSConnect(token, own);

        var random = new Random(seed);
        var started = DateTime.UtcNow;
        for (var frame = 0; DateTime.UtcNow - started < TimeSpan.FromSeconds(MaxSeconds); frame++)
        {
            loop.RunFrame();
            if (drain)
            {
                // The answer's messages were applied in the frame after its end arrived; once they are on
                // the disk the next frame acknowledges them, and the app quits.
                if (answered && store.Journal is { } journal && journal.DurableSeq >= journal.LastSeq && frame % 2 == 0)
                {
                    loop.RunFrame();
                    store.OnApplicationQuit();
                    store.CloseStorage();
                    Console.Out.WriteLine("drained");
                    return 0;
                }

                loop.WaitForWake(TimeSpan.FromMilliseconds(4));
                continue;
            }

            if (ready && random.Next(30) == 0)
                store.SendWsNetMsg(ChatMsgBuilder.Text(user, peer, "reply " + frame));
            if (ready && random.Next(40) == 0 && store.GetChatMsgsById(peer)?.chatMsgs.LastOrDefault() is { from: not null } last && last.from == peer)
                store.SendWsNetMsg(ChatMsgBuilder.ReadStatus(own, last));
            if (ready && random.Next(60) == 0)
                store.OnApplicationPause(true);
            loop.WaitForWake(TimeSpan.FromMilliseconds(4));
        }

        return 0;
    }

    private sealed class LinkHost(User user, string dataDir, Action<string> send) : IChatStoreHost
    {
        public User? OwnUser => user;

        public string? CachePath => dataDir;

        public void SendFrame(string json)
        {
            if (json.StartsWith("{\"cmd\":21", StringComparison.Ordinal))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(json);
                var lines = doc.RootElement.GetProperty("acks").EnumerateArray()
                    .Select(a => $"ack {a.GetProperty("from").GetString()} {a.GetProperty("id").GetString()}");
                Console.Out.WriteLine(string.Join("\n", lines));
                Console.Out.Flush();
            }

            send(json);
        }

        public void PlayNewMessageCue()
        {
        }

        public void ShowRechargePrompt()
        {
        }

        public void ShowNotice(string text) => Console.Error.WriteLine("notice: " + text);
    }

    // The store's receive entries, telling the child when a mailbox answer ended.
    private sealed class Sink(MessageDataManager store, Action answered) : IChatFrameSink
    {
        public void ReceiveWsNetMsg(ChatMsg msg) => store.ReceiveWsNetMsg(msg);

        public void ReceiveSendStatus(SendStatusMsg msg) => store.ReceiveSendStatus(msg);

        public void ReceiveLinkCapability(bool acks) => store.ReceiveLinkCapability(acks);

        public void ReceiveMailboxAnswerEnd(int count)
        {
            store.ReceiveMailboxAnswerEnd(count);
            answered();
        }
    }

    private sealed class ErrorsOnly : IConsoleLog
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && !message.StartsWith("key:", StringComparison.Ordinal))
                Console.Error.WriteLine(message);
        }
    }
}
