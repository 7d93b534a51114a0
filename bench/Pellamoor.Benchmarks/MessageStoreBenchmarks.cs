using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Benchmarks;

/// <summary>A store host that keeps nothing: the benchmarks measure the store alone.</summary>
internal sealed class QuietStoreHost(string? cachePath) : IChatStoreHost, IConsoleLog
{
    public User? OwnUser { get; } = new() { id = "1001", sex = 1, free = 0, coin = 1_000_000 };

    public string? CachePath => cachePath;

    public void SendFrame(string json)
    {
    }

    public void PlayNewMessageCue()
    {
    }

    public void ShowRechargePrompt()
    {
    }

    public void ShowNotice(string text)
    {
    }

    public void Write(LogLevel level, string message)
    {
    }

    /// <summary>A received message of <paramref name="peer"/> with Chinese text, as the router hands it over.</summary>
    public static ChatMsg Message(int peer, int n) => new()
    {
        from = (2000 + peer).ToString(CultureInfo.InvariantCulture),
        to = "1001",
        id = n.ToString("x9", CultureInfo.InvariantCulture),
        content = "今天天气很好，出来走走吗？" + n,
        createTime = 1_700_000_000 + n,
        msgType = n % 10 == 0 ? (int)ChatMsgType.gift : (int)ChatMsgType.text,
        extras = n % 10 == 0 ? new Extras { id = "g1", amount = 30 } : null,
    };
}

/// <summary>
/// 10 000 received messages, spread over 50, 500 or 5 000 chats in random order, arriving in one
/// frame: the store's per-frame update against filing the same messages into a dictionary of lists.
/// The store's cost stays a small multiple of the reference whatever the number of chats.
/// </summary>
[MemoryDiagnoser]
public class MessageStoreApplyBenchmark
{
    private const int Messages = 10_000;

    [Params(50, 500, 5_000)]
    public int Chats { get; set; }

    private ChatMsg[] messages = [];
    private MessageDataManager store = null!;

    [IterationSetup]
    public void Setup()
    {
        var random = new Random(3);
        messages = Enumerable.Range(0, Messages).Select(n => QuietStoreHost.Message(random.Next(Chats), n)).ToArray();
        var host = new QuietStoreHost(null);
        store = new MessageDataManager(host, host);
        foreach (var msg in messages)
            store.ReceiveWsNetMsg(msg);
    }

    [Benchmark(Baseline = true)]
    public int FileIntoDictionary()
    {
        var chats = new Dictionary<string, List<ChatMsg>>(StringComparer.Ordinal);
        foreach (var msg in messages)
        {
            if (!chats.TryGetValue(msg.from!, out var list))
                chats[msg.from!] = list = new List<ChatMsg>();
            list.Add(msg);
        }

        return chats.Count;
    }

    [Benchmark]
    public int StoreFrameUpdate()
    {
        store.Update();
        return store.AllNewMsgCount;
    }
}

/// <summary>
/// The chat cache of 100 000 messages in 500 chats (with a profile each): written whole and read
/// back whole by the store (unchanged, and after every chat changed), against reading the same files
/// and parsing their JSON with JsonDocument. Every call is one iteration, so the saves can start from
/// a settled disk (the versions an earlier save replaced already closed, as between two trips to the
/// background) and every benchmark still runs in the reference's job.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ChatCacheBenchmark
{
    private const int Chats = 500;
    private const int MessagesPerChat = 200;

    private string folder = "";
    private MessageDataManager full = null!;
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("pellamoor-bench-").FullName;
        var host = new QuietStoreHost(folder);
        full = new MessageDataManager(host, host);
        full.Init();
        var n = 0;
        for (var chat = 0; chat < Chats; chat++)
        {
            full.AddUserInfo(new MainPageUserInfo { id = (2000 + chat).ToString(CultureInfo.InvariantCulture), nick = "用户" + chat, desc = "喜欢旅行和摄影", city = "75" });
            for (var i = 0; i < MessagesPerChat; i++)
                full.ReceiveWsNetMsg(QuietStoreHost.Message(chat, n++));
        }

        full.Update();
        full.CacheChatMsgsToMemory();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadAndParseWithJsonDocument()
    {
        var total = 0;
        foreach (var path in Directory.EnumerateFiles(Path.Combine(folder, "1001"), "*.dat"))
        {
            var bytes = File.ReadAllBytes(path);
            var start = 23;
            while ((bytes[start - 1] & 0x80) != 0)
                start++;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start, bytes.Length - start - 1));
            total += doc.RootElement.GetPropertyCount();
        }

        return total;
    }

    [Benchmark]
    public int Load()
    {
        var host = new QuietStoreHost(folder);
        var store = new MessageDataManager(host, host);
        store.Init();
        return store.AllChatsList.Count;
    }

    /// <summary>A background save when nothing changed since the last one.</summary>
    [Benchmark]
    public int SaveUnchanged()
    {
        full.CacheChatMsgsToMemory();
        return full.AllChatsList.Count;
    }

    [IterationSetup(Target = nameof(SaveEveryChatMarkedUnchanged))]
    public void MarkEveryChat()
    {
        ReplacedVersions.WaitUntilClosed();
        foreach (var chat in full.AllChatsList)
            full.HistoryChanged(chat.chatId!);
    }

    /// <summary>
    /// A save told that every chat changed while none did: every history is written out and compared
    /// with its file, and none is replaced (what every save cost before saves knew what changed).
    /// </summary>
    [Benchmark]
    public int SaveEveryChatMarkedUnchanged()
    {
        full.CacheChatMsgsToMemory();
        return full.AllChatsList.Count;
    }

    [IterationSetup(Targets = [nameof(SaveEveryChatChanged), nameof(SaveEveryChatChangedAndReplacedClosed)])]
    public void ChangeEveryChat()
    {
        ReplacedVersions.WaitUntilClosed();
        round++;
        foreach (var chat in full.AllChatsList)
        {
            full.GetChatMsgsById(chat.chatId!)!.chatMsgs[^1].content = "第" + round + "轮";
            full.HistoryChanged(chat.chatId!);
        }
    }

    /// <summary>A save after every chat changed, as the main loop waits for it: the list and every history are replaced (the profiles stay).</summary>
    [Benchmark]
    public int SaveEveryChatChanged()
    {
        full.CacheChatMsgsToMemory();
        return full.AllChatsList.Count;
    }

    /// <summary>The same save and then the closing of the versions it replaced, which goes on in the background: all the disk work of a save.</summary>
    [Benchmark]
    public int SaveEveryChatChangedAndReplacedClosed()
    {
        full.CacheChatMsgsToMemory();
        ReplacedVersions.WaitUntilClosed();
        return full.AllChatsList.Count;
    }
}
