/*
 * Checks ListData by the models it holds after an edit and by the calls it makes to its view.
 * RecordingView takes the place of a real view and keeps each ChangeItemsCount call as a tuple.
 * The constructor, which xUnit runs anew for each test case, fills the list with a to d and then
 * empties the record, so a test sees only the calls its own edits cause.
 */
namespace Pellamoor.Platform.UI.Tests;

/// <summary>The item list of a view: each change of the models is the one matching change of the view.</summary>
public sealed class ListDataTests
{
    /// <summary>A view that records the count changes it is told of.</summary>
    private sealed class RecordingView : IRecyclingView
    {
        public List<(ItemCountChangeMode Mode, int Count, int Index, bool FreezeEnd)> Changes { get; } = new();

        /// <summary>
        /// keepVelocity is not written down, so the assertions on Changes say nothing about it.
        /// </summary>
        public void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
            Changes.Add((changeMode, itemsCount, indexIfInsertingOrRemoving, contentPanelEndEdgeStationary));
    }

    private readonly RecordingView view = new();
    private readonly ListData<string> data;

    public ListDataTests()
    {
        data = new ListData<string>(view);
        data.ResetItems(["a", "b", "c", "d"]);
        view.Changes.Clear();
    }

    [Fact]
    public void Inserts_put_the_models_at_their_place_and_tell_the_view_where_and_how_many()
    {
        // Each index counts from the list as it is at that call: after two models at 1 and one at
        // the start there are seven, so the last one is told as index 7.
        data.InsertItems(1, ["x", "y"]);
        data.InsertOneAtStart("first");
        data.InsertOneAtEnd("last", freezeEndEdge: true);

        Assert.Equal(["first", "a", "x", "y", "b", "c", "d", "last"], data.List);
        Assert.Equal(
            [(ItemCountChangeMode.Insert, 2, 1, false), (ItemCountChangeMode.Insert, 1, 0, false), (ItemCountChangeMode.Insert, 1, 7, true)],
            view.Changes);
    }

    [Fact]
    public void Removals_take_the_range_out_and_tell_the_view_where_and_how_many()
    {
        // Taking out b and c leaves a and d, so index 1 of the next call is d.
        data.RemoveItems(1, 2);
        data.RemoveOne(1, freezeEndEdge: true);

        Assert.Equal(["a"], data.List);
        Assert.Equal([(ItemCountChangeMode.Remove, 2, 1, false), (ItemCountChangeMode.Remove, 1, 1, true)], view.Changes);
    }

    [Fact]
    public void Empty_changes_tell_the_view_nothing()
    {
        data.InsertItems(2, []);
        data.RemoveItems(3, 0);

        Assert.Equal(["a", "b", "c", "d"], data.List);
        Assert.Empty(view.Changes);
    }

    /// <summary>
    /// Of four items, 3 + 2 ends at 5, and 5 starts past the end even with a count of 0. A refused
    /// change must not reach the view either, or its count would part from the list's.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    [InlineData(3, 2)]
    [InlineData(5, 0)]
    [InlineData(1, int.MaxValue)]
    public void A_bad_removal_range_is_refused_before_anything_changes(int index, int count)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => data.RemoveItems(index, count));

        Assert.Equal(["a", "b", "c", "d"], data.List);
        Assert.Empty(view.Changes);
    }

    /// <summary>
    /// Index 4 would append, so 5 is the first index too high.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_insertion_outside_the_list_is_refused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => data.InsertOne(index, "x"));

        Assert.Equal(4, data.Count);
        Assert.Empty(view.Changes);
    }
}
