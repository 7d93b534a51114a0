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
/// link, so the parent knows a superset of what the service was told was stored.
/// </summary>
public static class JournalKillChild
{
    public const string Command = "journal-kill-child";

    private const int MaxSeconds = 20;

    /// <param name="args">data folder, chat URL, token, own id, peer id, "assume" when the service does not announce acknowledgements, seed.</param>
    public static int Run(string[] args)
    {
        var (dataDir, chatUrl, token, own, peer, assume, seed) = (args[0], args[1], args[2], args[3], args[4], args[5] == "assume", int.Parse(args[6], System.Globalization.CultureInfo.InvariantCulture));
        var log = new ErrorsOnly();
        var loop = new MainLoop(new SystemClock(), log, attachLoom: false);
        WebSocketManager? link = null;
        var user = new User { id = own, sex = 2 };
        var host = new LinkHost(user, dataDir, json => link!.SendWebSocketMessage(json));
        var store = new MessageDataManager(host, log);
        var ready = false;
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
            }), new Sink(store, assume)));
        loop.AddFrameCallback(_ => store.Update());
        store.JournalWritten = loop.Wake;
        link.WSConnect(token, own);

        var random = new Random(seed);
        var started = DateTime.UtcNow;
        for (var frame = 0; DateTime.UtcNow - started < TimeSpan.FromSeconds(MaxSeconds); frame++)
        {
            loop.RunFrame();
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

    // The store's receive entries; a service that does not announce acknowledgements is taken as one
    // that does, so the child's acknowledgements can be checked against any service.
    private sealed class Sink(MessageDataManager store, bool assume) : IChatFrameSink
    {
        public void ReceiveWsNetMsg(ChatMsg msg) => store.ReceiveWsNetMsg(msg);

        public void ReceiveSendStatus(SendStatusMsg msg) => store.ReceiveSendStatus(msg);

        public void ReceiveLinkCapability(bool acks) => store.ReceiveLinkCapability(acks || assume);

        public void ReceiveMailboxAnswerEnd(int count) => store.ReceiveMailboxAnswerEnd(count);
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
