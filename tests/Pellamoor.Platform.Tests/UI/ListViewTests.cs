/*
 * Drives a ListView through its ListData and checks which rows it builds, where they sit and what
 * they show. TestList supplies the row template and the overrides that bind a ListModel to a
 * ListRow, ask for a measuring pass and log shifts and releases. The fixture gives it a viewport
 * 1000 high, a default row height of 100 and a buffer of 150, and the expected numbers follow from
 * these. Changes to the data rebuild the rows at once, so some tests assert without a frame, while
 * others run one first to show that the result holds.
 */
using System.Numerics;

namespace Pellamoor.Platform.UI.Tests;

internal sealed class ListModel
{
    public ListModel(string text) => Text = text;

    public string Text { get; set; }

    /// <summary>
    /// Starts true so that a model is measured the first time it is bound with MeasureRows on; it
    /// is cleared once the height is known, and later binds then skip the measuring.
    /// </summary>
    public bool PendingSizeChange { get; set; } = true;
}

internal sealed class ListRow : ViewsHolder
{
    /// <summary>
    /// Null until CollectViews has run, as is Fitter.
    /// </summary>
    public Text Label { get; private set; } = null!;

    public ContentSizeFitter Fitter { get; private set; } = null!;

    public override void CollectViews()
    {
        // The name must match the child that RowTemplate makes.
        Label = Root.Find("Label")!.GetComponent<Text>()!;
        Fitter = Root.GetComponent<ContentSizeFitter>()!;
        // The fitter is off except during a measuring pass, so that outside it the row keeps the
        // height the list gives it.
        Fitter.Enabled = false;
    }
}

/// <summary>A list whose rows grow with their text (40-unit font, 10 padding: 20 + 48 per line of 26 CJK characters).</summary>
internal sealed class TestList : ListView<ListModel, ListRow>
{
    /// <summary>
    /// Goes up only when a new row is built, not when one is reused, so a steady count shows that
    /// recycling works.
    /// </summary>
    public int Created { get; private set; }

    /// <summary>
    /// While false, binding asks for no measuring and rows keep the default height or the one set
    /// through SetItemSize.
    /// </summary>
    public bool MeasureRows { get; set; }

    /// <summary>
    /// Holds "old-&gt;new" for a shifted row and "release old-&gt;new" for one given up; tests
    /// clear it before the change they look at.
    /// </summary>
    public List<string> Log { get; } = new();

    public static Node RowTemplate()
    {
        var row = new Node("Row");
        // The group's preferred height is 10 + label + 10, and the fitter below turns that into
        // the row's height: 20 + 2 × 48 = 116 for two lines.
        var group = row.AddComponent<VerticalLayoutGroup>();
        group.Padding = Padding.All(10);
        group.ChildForceExpandHeight = false;
        row.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = row.Child("Label").AddComponent<Text>();
        label.FontSize = 40;
        return row;
    }

    protected override ListRow CreateViewsHolder(int itemIndex)
    {
        Created++;
        var row = new ListRow();
        row.Init(Parameters.ItemTemplate!, Content, itemIndex);
        return row;
    }

    protected override void UpdateViewsHolder(ListRow newOrRecycled)
    {
        // A holder may come from another item, so the model is looked up by the holder's current
        // index and the label is written on each bind.
        var model = Data![newOrRecycled.ItemIndex];
        newOrRecycled.Label.Value = model.Text;
        if (MeasureRows && model.PendingSizeChange)
        {
            // Both steps are needed: the fitter lets the row take its content's height, and the
            // twin pass makes the list read that height and place the rows again.
            newOrRecycled.Fitter.Enabled = true;
            ScheduleTwinPass();
        }
    }

    protected override void OnItemHeightChangedPreTwinPass(ListRow viewsHolder)
    {
        // Ends the measuring begun in UpdateViewsHolder; with the flag left set, each later bind
        // would measure the row again.
        Data![viewsHolder.ItemIndex].PendingSizeChange = false;
        viewsHolder.Fitter.Enabled = false;
    }

    /// <summary>
    /// ItemIndex already holds the new index when this is called, so the old one has to come from
    /// the parameter.
    /// </summary>
    protected override void OnItemIndexChangedDueInsertOrRemove(ListRow shiftedViewsHolder, int oldIndex, bool wasInsert, int removeOrInsertIndex) =>
        Log.Add($"{oldIndex}->{shiftedViewsHolder.ItemIndex}");

    protected override void OnBeforeRecycleOrDisableViewsHolder(ListRow inRecycleBinOrVisible, int newItemIndex) =>
        Log.Add($"release {inRecycleBinOrVisible.ItemIndex}->{newItemIndex}");
}

public sealed class ListViewTests
{
    private readonly UiFixture ui = new();
    private readonly TestList list;

    public ListViewTests()
    {
        var node = UiFixture.Box(ui.Canvas, "list", 0, 0, 1080, 1000);
        list = node.AddComponent<TestList>();
        // At the top, the view and its buffer reach down to 1150, which builds the 12 rows 0 to
        // 11; ten of them fill the viewport.
        list.Parameters = new ListParams { ItemTemplate = TestList.RowTemplate, DefaultItemSize = 100, BufferMargin = 150 };
        list.Data = new ListData<ListModel>(list);
        ui.Frame();
    }

    /// <summary>
    /// Without a text function the label is "item i", which carries the item's first index, so a
    /// test can tell which item a row shows after indexes have shifted.
    /// </summary>
    private static IEnumerable<ListModel> Items(int count, Func<int, string>? text = null) =>
        Enumerable.Range(0, count).Select(i => new ListModel(text?.Invoke(i) ?? $"item {i}"));

    private static string Cjk(int characters) => new('字', characters);

    /// <summary>
    /// Takes in the buffer rows built outside the viewport, not just those that can be seen.
    /// </summary>
    private int[] VisibleIndexes => list.VisibleItems.Select(h => h.ItemIndex).ToArray();

    [Fact]
    public void Ten_thousand_items_build_only_the_rows_in_view_and_scrolling_reuses_them()
    {
        list.Data!.ResetItems(Items(10_000));

        Assert.Equal(Enumerable.Range(0, 12), VisibleIndexes);
        Assert.Equal(1_000_000, list.ContentHeight);
        var created = list.Created;

        // Dragging up by 800 scrolls down, and the 200 frames let any motion left after the
        // release play out before the jump to the end.
        ui.Drag(new Vector2(500, 900), new Vector2(500, 100));
        for (var i = 0; i < 200; i++)
            ui.Frame();
        list.ScrollToEnd();
        ui.Frame();

        Assert.Contains(9999, VisibleIndexes);
        Assert.Equal("item 9999", list.GetItemViewsHolderIfVisible(9999)!.Label.Value);
        // At the top there is a buffer on one side only. Further down it lies on both, and 1000 +
        // 2 × 150 can touch 14 rows against 12, hence the two extra.
        Assert.InRange(list.Created, created, created + 2);
        Assert.InRange(list.Content.ChildCount, 0, created + 2);
        Assert.True(list.IsAtEnd);
    }

    [Fact]
    public void Only_rows_inside_the_viewport_are_drawn()
    {
        list.Data!.ResetItems(Items(10_000));
        list.ScrollTo(5000);
        ui.Frame();

        var drawn = ui.Draw().TextStrings.ToArray();

        // Rows 5000 to 5009 fill the viewport exactly; the buffer rows around them are built but
        // must not be drawn.
        Assert.Equal(Enumerable.Range(5000, 10).Select(i => $"item {i}"), drawn);
    }

    [Fact]
    public void A_reset_that_freezes_the_end_edge_keeps_the_bottom_in_place()
    {
        list.Data!.ResetItems(Items(50), freezeEndEdge: true);
        list.ScrollToEnd();
        list.Data.ResetItems(Items(80), freezeEndEdge: true);
        Assert.True(list.IsAtEnd);
        Assert.Contains(79, VisibleIndexes);

        list.ScrollTo(20);
        // Item 20 starts at 2000 and the largest offset is 8000 - 1000 = 7000, so 5000 remain
        // below. With 100 items the largest offset is 9000 and the list must move to 4000.
        var fromEnd = list.MaxScrollOffset - list.ScrollOffset;
        list.Data.ResetItems(Items(100), freezeEndEdge: true);
        Assert.Equal(fromEnd, list.MaxScrollOffset - list.ScrollOffset, 0.01);

        var offset = list.ScrollOffset;
        // Without the freeze it is the offset from the top that stays, however much the content
        // grows below.
        list.Data.ResetItems(Items(120));
        Assert.Equal(offset, list.ScrollOffset);
    }

    [Fact]
    public void A_short_list_that_freezes_the_end_edge_sits_at_the_top_until_it_overflows_then_at_the_bottom()
    {
        list.Data!.ResetItems(Items(3), freezeEndEdge: true);
        Assert.Equal(0, list.ScrollOffset);

        // Three rows take 300 of the 1000, so there is nothing to scroll; 33 rows take 3300, which
        // puts the end at 2300.
        list.Data.InsertItemsAtEnd(Items(30), freezeEndEdge: true);
        Assert.True(list.IsAtEnd);
        Assert.Equal(2300, list.ScrollOffset);
    }

    [Fact]
    public void Rows_are_measured_from_their_content_and_laid_end_to_end()
    {
        list.MeasureRows = true;
        list.Parameters.ContentSpacing = 5;
        // Texts of 1, 21, 41 and 61 characters in turn, at 26 to a line, take 1, 1, 2 and 3 lines:
        // 68, 68, 116 and 164. The spacing of 5 lies between rows and is not part of an item's
        // size.
        list.Data!.ResetItems(Items(40, i => Cjk(1 + i % 4 * 20)));

        Assert.Equal(68, list.GetItemSize(0));
        Assert.Equal(68, list.GetItemSize(1));
        Assert.Equal(116, list.GetItemSize(2));
        Assert.Equal(164, list.GetItemSize(3));
        var rows = list.VisibleItems;
        for (var i = 1; i < rows.Count; i++)
            Assert.Equal(rows[i - 1].Root.WorldRect.Bottom + 5, rows[i].Root.WorldRect.Top, 0.01);
        Assert.All(rows, r => Assert.False(list.Data[r.ItemIndex].PendingSizeChange));
        Assert.True(list.Data[39].PendingSizeChange, "an item never shown keeps its default size");
        Assert.Equal(100, list.GetItemSize(39));
    }

    [Fact]
    public void A_message_added_at_the_end_while_at_the_bottom_shows_fully_at_the_bottom()
    {
        list.MeasureRows = true;
        list.Data!.ResetItems(Items(30, _ => Cjk(3)), freezeEndEdge: true);
        list.ScrollToEnd();
        ui.Frame();

        // The new row is taken in at the default 100 and then measured at 164 (60 characters,
        // three lines), so the end must be held through the measuring as well as the insert.
        list.Data.InsertOneAtEnd(new ListModel(Cjk(60)), freezeEndEdge: true);
        ui.Frame();

        Assert.Equal(164, list.GetItemSize(30));
        Assert.True(list.IsAtEnd);
        var last = list.GetItemViewsHolderIfVisible(30)!;
        Assert.Equal(list.Viewport.WorldRect.Bottom, last.Root.WorldRect.Bottom, 0.01);
    }

    [Fact]
    public void Measuring_rows_above_the_first_visible_one_keeps_the_visible_rows_in_place()
    {
        // Bound with MeasureRows off, so the rows are 100 high and their models still wait to be
        // measured.
        list.Data!.ResetItems(Items(100, _ => Cjk(60)));
        list.ScrollTo(50);
        var top = list.GetItemViewsHolderIfVisible(50)!.Root.WorldRect.Top;

        list.MeasureRows = true;
        // Rebinding now measures the rows, among them row 49 in the buffer above. It grows by 64,
        // and the offset has to grow with it or row 50 would slide down.
        list.Refresh();

        Assert.Equal(164, list.GetItemSize(49));
        Assert.Equal(top, list.GetItemViewsHolderIfVisible(50)!.Root.WorldRect.Top, 0.01);
    }

    [Fact]
    public void Inserting_and_removing_shift_the_built_rows_and_release_the_removed_ones()
    {
        list.Data!.ResetItems(Items(20));
        list.Log.Clear();

        // Rows 0 to 11 are built, so an insert at 9 moves 9, 10 and 11 up by one and leaves 8
        // alone.
        list.Data.InsertOne(9, new ListModel("new"));
        Assert.Contains("9->10", list.Log);
        Assert.Contains("11->12", list.Log);
        Assert.DoesNotContain(list.Log, l => l.StartsWith("8->"));
        Assert.Equal("new", list.GetItemViewsHolderIfVisible(9)!.Label.Value);

        list.Log.Clear();
        list.Data.RemoveItems(0, 2);
        Assert.Contains(list.Log, l => l.StartsWith("release 0->"));
        Assert.Contains("2->0", list.Log);
        Assert.Equal("item 2", list.GetItemViewsHolderIfVisible(0)!.Label.Value);
        Assert.Equal(19, list.ItemsCount);
    }

    [Fact]
    public void After_inserts_and_removes_the_data_and_the_rebound_rows_hold_the_remaining_items()
    {
        list.Data!.ResetItems(Items(6));

        // Step by step the list is 0 3 4 5, then 0 3 new 4 5, then 3 new 4 5, then 3 new 4.
        list.Data.RemoveItems(1, 2);
        list.Data.InsertOne(2, new ListModel("new"));
        list.Data.RemoveOne(0);
        list.Data.RemoveItemsFromEnd(1);

        string[] expected = ["item 3", "new", "item 4"];
        Assert.Equal(expected, list.Data.List.Select(m => m.Text));
        Assert.Equal(expected.Length, list.ItemsCount);
        list.Refresh();
        ui.Frame();
        Assert.Equal(expected, list.VisibleItems.OrderBy(h => h.ItemIndex).Select(h => h.Label.Value));
        // Both sides are sorted, so this checks which texts are drawn and how often, not the order
        // of drawing.
        Assert.Equal(expected.Order(), ui.Draw().TextStrings.Order());
    }

    [Fact]
    public void A_mid_list_insert_keeps_the_measured_heights_of_the_rows_it_shifts()
    {
        list.MeasureRows = true;
        list.Parameters.ContentSpacing = 5;
        // Heights by item: 68, 68, 116, 164, then again.
        list.Data!.ResetItems(Items(12, i => Cjk(1 + i % 4 * 20)));
        ui.Frame();

        list.Data.InsertOne(2, new ListModel(Cjk(60)));
        ui.Frame();

        // The new 164 stands at index 2 and the old heights follow one place on. A shifted row
        // that lost its measured height would show 100 here.
        float[] expected = [68, 68, 164, 116, 164, 68, 68, 116];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(list.GetItemSize));
        var rows = list.VisibleItems;
        // The eight rows and their gaps end at 867, inside the viewport, so all of them must be
        // built.
        Assert.Equal(expected.Length, rows.Count(r => r.ItemIndex < expected.Length));
        for (var i = 1; i < rows.Count; i++)
            Assert.Equal(rows[i - 1].Root.WorldRect.Bottom + 5, rows[i].Root.WorldRect.Top, 0.01);
    }

    [Fact]
    public void Rows_no_longer_needed_are_hidden_while_they_wait_to_be_reused()
    {
        list.Data!.ResetItems(Items(100));
        ui.Frame();

        list.Data.ResetItems(Items(3));
        ui.Frame();

        Assert.True(list.RecycledItemsCount > 0);
        // A waiting row stays a child of Content, so only its inactive state tells it from a shown
        // one.
        var shown = Enumerable.Range(0, list.Content.ChildCount).Select(list.Content.GetChild).Where(n => n.ActiveSelf);
        Assert.Equal(list.VisibleItems.Select(h => h.Root).ToHashSet(), shown.ToHashSet());
        Assert.Equal(["item 0", "item 1", "item 2"], ui.Draw().TextStrings);
    }

    [Theory]
    [InlineData(0, 1)] // the first chat deleted
    [InlineData(4, 3)] // a range in the middle of the rows in view
    [InlineData(9, 2)] // a range that reaches past the rows in view
    public void After_a_removal_every_row_in_view_shows_the_item_at_its_new_index(int index, int count)
    {
        list.Data!.ResetItems(Items(30));
        ui.Frame();

        list.Data.RemoveItems(index, count);
        ui.Frame();

        // The row just after the removed range moved up to the range's start, and no item shows twice.
        var rows = list.VisibleItems.OrderBy(h => h.ItemIndex).ToList();
        Assert.Equal(Enumerable.Range(0, rows.Count), rows.Select(r => r.ItemIndex));
        Assert.All(rows, r => Assert.Equal(list.Data[r.ItemIndex].Text, r.Label.Value));
        // Labels keep the first index: after 3 items go from index 4, the row at 4 must read "item
        // 7".
        Assert.Equal("item " + (index + count), list.GetItemViewsHolderIfVisible(index)!.Label.Value);
        Assert.Equal(rows.Select(r => r.Label.Value).Distinct(), rows.Select(r => r.Label.Value));
    }

    [Theory]
    [InlineData(5)]  // above the viewport
    [InlineData(27)] // in view, above the newest row
    public void A_list_pinned_to_its_end_stays_there_when_a_row_above_changes_height(int changed)
    {
        // The list is empty before this, so freezing the end leaves it at the bottom with no call
        // to scroll there.
        list.Data!.ResetItems(Items(30), freezeEndEdge: true);
        ui.Frame();
        Assert.True(list.IsAtEnd);
        var newest = list.GetItemViewsHolderIfVisible(29)!.Root.WorldRect.Bottom;

        // The row grows by 300, so the offset must go from 2000 to 2300 for the newest row to stay
        // put.
        list.SetItemSize(changed, 400);
        ui.Frame();

        Assert.True(list.IsAtEnd);
        Assert.Equal(newest, list.GetItemViewsHolderIfVisible(29)!.Root.WorldRect.Bottom, 0.01);
    }

    [Fact]
    public void A_list_not_pinned_keeps_its_first_visible_row_in_place_when_a_row_above_grows()
    {
        list.Data!.ResetItems(Items(30));
        list.ScrollTo(10);
        ui.Frame();
        var top = list.GetItemViewsHolderIfVisible(10)!.Root.WorldRect.Top;

        // Item 3 lies wholly above the offset of 1000, so the offset must take up its extra 300.
        list.SetItemSize(3, 400);
        ui.Frame();

        Assert.Equal(top, list.GetItemViewsHolderIfVisible(10)!.Root.WorldRect.Top, 0.01);
    }

    [Fact]
    public void Bad_ranges_are_refused()
    {
        list.Data!.ResetItems(Items(5));

        Assert.Throws<ArgumentOutOfRangeException>(() => list.Data.RemoveItems(3, 3));
        // Calls the view itself, not the data, so this is the view's own check of the index
        // against its count of 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertItems(7, 1));
        Assert.Equal(5, list.ItemsCount);
    }
}
