using BenchmarkDotNet.Attributes;
using Pellamoor.Conversation;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Benchmarks;

/// <summary>
/// The dialog's bubble list with a history of 100 and of 10 000 messages (texts of several lengths,
/// voice and gift bubbles, own and the peer's): opening it (the history walked into bubbles, the list
/// reset to them and scrolled to the newest, one frame laid out and drawn: the time until the bubbles
/// show) and one frame while scrolling it. The scroll frame must not grow with the history.
/// </summary>
[MemoryDiagnoser]
public class DialogBenchmarks
{
    private const string Own = "1001";
    private const string Peer = "2002";
    private readonly CountingDrawList drawList = new();
    private UiRoot root = null!;
    private DialogScrollView list = null!;
    private MainLoop loop = null!;
    private ChatMsg[] history = [];
    // The dialog opens at its newest message, so the drag goes up first.
    private readonly BouncingScroll scroll = new(37f, reach: 20_000, upwards: true);

    [Params(100, 10_000)]
    public int Messages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        loop = new MainLoop(new ManualClock(), attachLoom: false);
        root = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var body = new Node("DialogPanelOSA", root.Canvas).SetTopLeft(0, DialogTemplate.TopHeight, 1080, 1920 - DialogTemplate.TopHeight - DialogTemplate.BarHeight);
        var node = new Node("dialogAdapter", body).Stretch();
        list = node.AddComponent<DialogScrollView>();
        history = Enumerable.Range(0, Messages).Select(Message).ToArray();
        Open();
        if (drawList.Texts == 0 || list.VisibleItemsCount == 0)
            throw new InvalidOperationException("the benchmark dialog draws nothing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MessageDataManager.Reset();
        loop.Dispose();
    }

    [Benchmark]
    public int Open()
    {
        var built = HistoryBubbles.Build(history, Own, Peer, "", "");
        list.Items.ResetItems(built.Models, freezeEndEdge: true);
        list.ScrollToEnd();
        root.Update(1f / 60f);
        drawList.Reset();
        root.Draw(drawList);
        return drawList.Total;
    }

    [Benchmark]
    public int ScrollUpdateDraw() => scroll.Frame(list, root, drawList);

    /// <summary>How often the scroll has turned back at an end.</summary>
    internal int Turns => scroll.Turns;

    /// <summary>A frame with nothing moving: the update finds nothing to do and the tree is drawn as it stands.</summary>
    [Benchmark]
    public int StillUpdateDraw() => BouncingScroll.StillFrame(root, drawList);

    private static ChatMsg Message(int i)
    {
        var mine = i % 2 == 0;
        var msg = new ChatMsg
        {
            id = i.ToString("x9", System.Globalization.CultureInfo.InvariantCulture),
            from = mine ? Own : Peer,
            to = mine ? Peer : Own,
            createTime = 1_700_000_000 + i,
            status = ChatMsgStatus.Read,
            content = string.Concat(Enumerable.Repeat("今天天气不错，", 1 + (i % 7))),
        };
        if (i % 11 == 0)
        {
            msg.msgType = (int)ChatMsgType.voice;
            msg.content = "http://127.0.0.1:1/v" + i + ".bat|" + (i % 15);
        }
        else if (i % 13 == 0)
        {
            msg.msgType = (int)ChatMsgType.gift;
            msg.extras = new Extras { id = "rose", amount = 30 };
        }

        return msg;
    }
}
