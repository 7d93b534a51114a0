using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// The child process of the crash test: reads the chat cache of user 1001, then saves it again and
/// again, each round with every message's text set to "tag round", until it is killed (or after a
/// bounded number of rounds). Prints "loaded" once the cache is read.
/// </summary>
public static class CacheSaveChild
{
    public const string Command = "cache-save-child";
    private const int MaxRounds = 500;

    public static int Run(string dataDir, string tag)
    {
        var host = new FakeChatStoreHost { OwnUser = new User { id = StoreFixture.Me }, CachePath = dataDir };
        var store = new MessageDataManager(host, new SilentLog());
        store.Init();
        Console.Out.WriteLine("loaded " + store.AllChatsList.Count);
        Console.Out.Flush();
        for (var round = 1; round <= MaxRounds; round++)
        {
            foreach (var chat in store.AllChatsList)
            {
                foreach (var msg in store.GetChatMsgsById(chat.chatId!)!.chatMsgs)
                    msg.content = $"{tag} {round}";
                store.HistoryChanged(chat.chatId!);
            }

            store.CacheChatMsgsToMemory();
        }

        return 0;
    }

    private sealed class SilentLog : IConsoleLog
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
                Console.Error.WriteLine(message);
        }
    }
}
