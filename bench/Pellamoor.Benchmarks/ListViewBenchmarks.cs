using BenchmarkDotNet.Attributes;
using Pellamoor.Desktop.Showcase;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Benchmarks;

/// <summary>
/// One frame of the showcase's recycling list while it scrolls: move the content a little (bouncing
/// between the ends), run the interface's update (recycling and binding the rows that enter the view,
/// layout), and draw into a counting list. The list, its row template and its four row heights are
/// the showcase page's own; the list is sized as on the page. The cost must not depend on the row count.
/// </summary>
[MemoryDiagnoser]
public class ListViewBenchmarks
{
    private readonly CountingDrawList drawList = new();
    private UiRoot root = null!;
    private ShowcaseList list = null!;
    private readonly BouncingScroll scroll = new(37f);

    [Params(100, 10_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var node = new Node("List", root.Canvas).SetTopLeft(0, 1180, 1080, 740);
        list = node.AddComponent<ShowcaseList>();
        list.Parameters = ShowcaseList.Layout();
        list.Show(Rows);
        root.Update(1f / 60f);
        root.Draw(drawList);
        if (drawList.Texts == 0 || list.VisibleItemsCount == 0)
            throw new InvalidOperationException("the benchmark list draws nothing");
    }

    [Benchmark]
    public int ScrollUpdateDraw() => scroll.Frame(list, root, drawList);

    /// <summary>How often the scroll has turned back at an end.</summary>
    internal int Turns => scroll.Turns;

    /// <summary>A frame with nothing moving: the update finds nothing to do and the tree is drawn as it stands.</summary>
    [Benchmark]
    public int StillUpdateDraw() => BouncingScroll.StillFrame(root, drawList);
}
