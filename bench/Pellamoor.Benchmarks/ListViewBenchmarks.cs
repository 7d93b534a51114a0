using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Benchmarks;

/// <summary>
/// One frame of a scrolling recycling list: move the content a little (bouncing between the ends),
/// run the interface's update (recycling and binding the rows that enter the view, layout), and
/// draw into a counting list. Rows have varying heights. The cost must not depend on the row count.
/// </summary>
[MemoryDiagnoser]
public class ListViewBenchmarks
{
    private const float Step = 37f;
    private readonly CountingDrawList drawList = new();
    private UiRoot root = null!;
    private BenchList list = null!;
    private float direction = 1f;

    [Params(100, 10_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var node = new Node("list", root.Canvas).SetTopLeft(0, 160, 1080, 1600);
        list = node.AddComponent<BenchList>();
        list.Parameters = new ListParams { ItemTemplate = BenchList.RowTemplate, DefaultItemSize = 150, ContentSpacing = 8 };
        list.Data = new ListData<string>(list);
        list.Data.ResetItems(Enumerable.Range(0, Rows).Select(i => $"第{i}行 row {i} " + new string('字', i % 7 * 9)));
        for (var i = 0; i < Rows; i++)
            list.SetItemSize(i, 120 + i % 7 * 48);
        root.Update(1f / 60f);
        root.Draw(drawList);
        if (drawList.Texts == 0 || list.VisibleItemsCount == 0)
            throw new InvalidOperationException("the benchmark list draws nothing");
    }

    [Benchmark]
    public int ScrollUpdateDraw()
    {
        var next = list.ScrollOffset + Step * direction;
        if (next > list.MaxScrollOffset || next < 0)
        {
            direction = -direction;
            next = list.ScrollOffset + Step * direction;
        }

        list.ScrollRect.SetContentAnchoredPosition(new Vector2(0, next));
        root.Update(1f / 60f);
        drawList.Reset();
        root.Draw(drawList);
        return drawList.Total;
    }

    private sealed class BenchRow : ViewsHolder
    {
        public Text Title { get; private set; } = null!;

        public Image Avatar { get; private set; } = null!;

        public override void CollectViews()
        {
            Title = Root.Find("Title")!.GetComponent<Text>()!;
            Avatar = Root.Find("Avatar")!.GetComponent<Image>()!;
        }
    }

    private sealed class BenchList : ListView<string, BenchRow>
    {
        public static Node RowTemplate()
        {
            var row = new Node("Row");
            row.AddComponent<Image>().Color = new Pellamoor.Platform.Rendering.Color(250, 250, 250);
            new Node("Avatar", row).SetTopLeft(24, 16, 96, 96).AddComponent<Image>().CornerRadius = 48;
            var title = new Node("Title", row).Stretch(new Padding(144, 24, 16, 16)).AddComponent<Text>();
            title.FontSize = 36;
            return row;
        }

        protected override BenchRow CreateViewsHolder(int itemIndex)
        {
            var row = new BenchRow();
            row.Init(Parameters.ItemTemplate!, Content, itemIndex);
            return row;
        }

        protected override void UpdateViewsHolder(BenchRow newOrRecycled)
        {
            newOrRecycled.Title.Value = Data![newOrRecycled.ItemIndex];
            newOrRecycled.Avatar.Color = newOrRecycled.ItemIndex % 2 == 0
                ? new Pellamoor.Platform.Rendering.Color(200, 220, 255)
                : new Pellamoor.Platform.Rendering.Color(255, 220, 200);
        }
    }
}
