/*
 * Compares the history search with a plain scan over the same generated messages. Setup builds the
 * chats from a fixed seed, runs one search on the shared instance so that later ones find it warm,
 * and checks its count against PlainScan. Each benchmark then returns its number of hits for the
 * current Query. Search reuses the warm instance, while FirstSearch creates a new one on every
 * call.
 */
using BenchmarkDotNet.Attributes;
using Pellamoor.Conversation;
using Pellamoor.Realtime;

namespace Pellamoor.Benchmarks;

/// <summary>
/// The history search over 100 000 messages in 200 chats (text in Chinese and Latin, a voice or
/// picture message now and then, a few recalled), beside the plain scan it replaces: a
/// case-insensitive ordinal <see cref="string.Contains(string, StringComparison)"/> on every
/// message. <see cref="Search"/> is a search after the first (the folded texts are kept);
/// <see cref="FirstSearch"/> includes folding every chat.
/// </summary>
[MemoryDiagnoser]
public class HistorySearchBenchmark
{
    public const int Messages = 100_000;
    public const int Chats = 200;

    private static readonly string[] Lines =
    [
        "你好，在吗？", "今天天气不错，出来走走吧", "晚上一起吃饭怎么样", "我刚下班，好累啊😂", "周末有空吗？想去看电影",
        "哈哈哈，你太逗了", "这家店的火锅很好吃，推荐给你", "我在成都，你呢", "明天早上8点见", "OK, see you tomorrow!",
        "刚才在开会，没看到消息", "你的照片拍得真好看", "Meet me at the station at six", "生日快乐🎂！", "路上堵车了，晚点到",
        "这个周末去爬山，要不要一起", "I like cats, I have two at home", "刚看完那本书，结局很意外", "发个定位给我吧", "晚安~",
    ];

    private List<ChatHistorySnapshot> histories = [];
    private HistorySearch warm = new();

    /// <summary>
    /// One Chinese and one Latin query; "Library" matches only the capitals in "LIBRARY", so the
    /// Latin case depends on ignoring case.
    /// </summary>
    [Params("公园", "Library")]
    public string Query { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        var perChat = Messages / Chats;
        // Each chat gets 100 000 / 200 = 500 messages, numbered across all chats: message 7 of
        // chat 3 is n = 1507, in the chat with id 10003.
        histories = Enumerable.Range(0, Chats).Select(c => new ChatHistorySnapshot(
            (10_000 + c).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Enumerable.Range(0, perChat).Select(i => Message(random, c * perChat + i)).ToArray())).ToList();
        warm = new HistorySearch();
        var found = warm.Search(Query, histories).Count;
        // No hits would leave nothing worth timing, and differing counts would mean the two
        // methods do different work, so either stops the run.
        if (found == 0 || found != PlainScan())
            throw new InvalidOperationException($"the search found {found} messages, the plain scan {PlainScan()}");
    }

    [Benchmark]
    public int Search() => warm.Search(Query, histories).Count;

    [Benchmark]
    public int FirstSearch() => new HistorySearch().Search(Query, histories).Count;

    [Benchmark(Baseline = true)]
    public int PlainScan()
    {
        var count = 0;
        foreach (var history in histories)
        {
            foreach (var msg in history.Messages)
            {
                // Only text that has not been recalled counts, and null content is skipped; the
                // search must apply equivalent rules for the check in Setup to pass.
                if (msg.msgType == (int)ChatMsgType.text && msg.status != ChatMsgStatus.Recalled
                    && msg.content is { } content && content.Contains(Query.Trim(), StringComparison.OrdinalIgnoreCase))
                    count++;
            }
        }

        return count;
    }

    private static ChatMsg Message(Random random, int n)
    {
        var kind = random.Next(20);
        var text = Lines[random.Next(Lines.Length)] + Lines[random.Next(Lines.Length)];
        // Only this ending supplies the query words. One message in 50 gets it, split between two
        // phrases, so each query finds roughly 940 of 100 000 once voice and recalled messages
        // drop out.
        if (random.Next(50) == 0)
            text += random.Next(2) == 0 ? "，我们去公园吧" : " see you at the LIBRARY";
        return new ChatMsg
        {
            id = n.ToString("x9", System.Globalization.CultureInfo.InvariantCulture),
            content = kind == 0 ? "http://127.0.0.1/voice/" + n + ".bat|3" : text,
            msgType = kind == 0 ? (int)ChatMsgType.voice : (int)ChatMsgType.text,
            status = random.Next(100) == 0 ? ChatMsgStatus.Recalled : ChatMsgStatus.Delivered,
            createTime = 1_700_000_000 + n,
            from = "1001",
            to = "2002",
        };
    }
}
