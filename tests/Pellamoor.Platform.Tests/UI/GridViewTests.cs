/*
 * Tests a recycling grid view and a pull gesture on a scrolling list, each inside a UI fixture.
 * The grid subclass supplies the cell template and text, and records how many cells it made and
 * which were released, so the tests can tell reuse from new creation. The grid's own items are
 * rows, each holding a group of cells, so item counts and cell counts differ. The gesture tests
 * drag a list at its start or end and compare the signs reported on release.
 */
using System.Numerics;

namespace Pellamoor.Platform.UI.Tests;

internal sealed class GiftCell : CellViewsHolder
{
    public Text Name { get; private set; } = null!;

    /// <summary>
    /// Relies on the template having a child called "nameText" with a Text on it; the two names
    /// must change together.
    /// </summary>
    public override void CollectViews() => Name = Root.Find("nameText")!.GetComponent<Text>()!;
}

internal sealed class TestGrid : GridView<string, GiftCell>
{
    public List<string> Log { get; } = new();

    public int CellsMade { get; private set; }

    public static Node CellTemplate()
    {
        var cell = new Node("Cell");
        cell.AddComponent<Image>();
        cell.Child("nameText").Stretch().AddComponent<Text>();
        return cell;
    }

    protected override void OnCellViewsHolderCreated(GiftCell cellVH, CellGroupViewsHolder<GiftCell> cellGroup)
    {
        CellsMade++;
        // A cell has to be parented to its row by the time this hook runs.
        Assert.Same(cellGroup.Root, cellVH.Root.Parent);
    }

    protected override void UpdateCellViewsHolder(GiftCell viewsHolder) => viewsHolder.Name.Value = $"gift {viewsHolder.ItemIndex}";

    /// <summary>
    /// Logs the old and new item index, with -1 when the cell gets no new item, as in "6-&gt;-1".
    /// </summary>
    protected override void OnBeforeRecycleOrDisableCellViewsHolder(GiftCell viewsHolder, int newItemIndex)
    {
        viewsHolder.Root.LocalScale = Vector2.One;
        Log.Add($"{viewsHolder.ItemIndex}->{newItemIndex}");
    }
}

public sealed class GridViewTests
{
    private readonly UiFixture ui = new();
    private readonly TestGrid grid;

    public GridViewTests()
    {
        var node = UiFixture.Box(ui.Canvas, "giftSelectAdapter", 0, 0, 1000, 600);
        grid = node.AddComponent<TestGrid>();
        // Four cells fit the width of 1000: 4 × 230 + 3 × 20 = 980, leaving 10 on either side.
        grid.Parameters = new GridParams
        {
            CellTemplate = TestGrid.CellTemplate,
            CellSize = new Vector2(230, 250),
            CellSpacing = 20,
            ContentSpacing = 10,
            ContentPadding = new Padding(10, 10, 0, 0),
            BufferMargin = 0,
        };
        ui.Frame();
    }

    [Fact]
    public void Cells_fill_rows_as_wide_as_the_view_allows_and_the_last_row_shows_only_its_cells()
    {
        grid.ResetItems(10);

        Assert.Equal(4, grid.CellsPerRow);
        // Ten cells make rows of 4, 4 and 2, and this counts the rows.
        Assert.Equal(3, grid.ItemsCount);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"gift {i}"), grid.VisibleCells.Select(c => c.Name.Value));
        var last = grid.GetCellViewsHolderIfVisible(9)!;
        // Cell 9 is in column 1 of row 2: x = 10 + 230 + 20 = 260 and y = 2 × (250 + 10) = 520.
        // The row starts above 600, so it is partly in view.
        Assert.Equal(new Rendering.RectF(260, 520, 230, 250), last.Root.WorldRect);
        Assert.Null(grid.GetCellViewsHolderIfVisible(10));
        Assert.Equal(2, grid.VisibleItems[2].ActiveCellsCount);
        // Rows are built whole: 3 × 4 = 12 cells, two of them inactive.
        Assert.Equal(12, grid.CellsMade);
    }

    [Fact]
    public void A_refresh_with_fewer_cells_releases_the_cells_left_without_an_item()
    {
        grid.ResetItems(10);
        grid.Log.Clear();

        grid.ResetItems(6);

        // Six cells leave the second row with 4 and 5 only, so its last two cells lose their items
        // and the final one is inactive.
        Assert.Contains("6->-1", grid.Log);
        Assert.Contains("7->-1", grid.Log);
        Assert.Equal(6, grid.VisibleCells.Count());
        Assert.False(grid.VisibleItems[1].Cells[3].Root.ActiveSelf);
    }

    [Fact]
    public void Scrolling_a_long_grid_reuses_its_rows()
    {
        grid.ResetItems(400);
        var made = grid.CellsMade;

        grid.ScrollToEnd();
        ui.Frame();

        Assert.Equal("gift 399", grid.GetCellViewsHolderIfVisible(399)!.Name.Value);
        // A view 600 high can touch four rows at some scroll positions, against three at the top,
        // so one extra row of four cells is allowed for all 400 items.
        Assert.InRange(grid.CellsMade, made, made + 4);
    }
}

public sealed class PullGestureTests
{
    private readonly UiFixture ui = new();
    private readonly TestList list;
    private readonly PullGesture pull;
    private readonly List<float> signs = new();

    public PullGestureTests()
    {
        var node = UiFixture.Box(ui.Canvas, "list", 0, 0, 1080, 1000);
        list = node.AddComponent<TestList>();
        list.Parameters = new ListParams { ItemTemplate = TestList.RowTemplate, DefaultItemSize = 100 };
        list.Data = new ListData<ListModel>(list);
        pull = node.AddComponent<PullGesture>();
        pull.Threshold = 100;
        pull.OnPullReleased.AddListener(signs.Add);
        // Thirty rows of 100 make 3000 units in a view of 1000, so the start and the end of the
        // list are far apart.
        list.Data.ResetItems(Enumerable.Range(0, 30).Select(i => new ListModel($"u{i}")));
        ui.Frame();
    }

    /// <summary>
    /// Pulling down by 600 at the start gives 1 and pulling up by 600 at the end gives -1. A drag
    /// of exactly 100, equal to the threshold, reports nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 700f, 1f)]
    [InlineData(false, 100f, 200f, null)]
    [InlineData(true, 700f, 100f, -1f)]
    [InlineData(true, 700f, 600f, null)]
    public void A_pull_past_the_threshold_reports_its_sign_on_release(bool atEnd, float fromY, float toY, float? expected)
    {
        if (atEnd)
            list.ScrollToEnd();
        ui.Frame();

        ui.Drag(new Vector2(500, fromY), new Vector2(500, toY), steps: 10);

        // A null expectation turns into an empty array, and a number into one entry, so a repeated
        // report would fail as well.
        Assert.Equal(expected is { } s ? new[] { s } : Array.Empty<float>(), signs);
    }
}
