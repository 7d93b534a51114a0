/*
 * Runs an ItemSizeTree through random edits and bad arguments and checks that its sizes, offsets
 * and lookups stay right. The seeded test makes each edit on the tree and on a plain list, then
 * AssertSame walks the list, adds up the offsets itself and compares the tree's answers with them.
 * The other two tests hand a ten-item tree a range it must refuse and check that count and total
 * are as before.
 */
namespace Pellamoor.Platform.UI.Tests;

/// <summary>The size tree against a plain list of sizes, through a fixed-seed run of every kind of change.</summary>
public sealed class ItemSizeTreeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Sizes_offsets_and_lookups_match_a_plain_list_through_inserts_removes_and_changes(int seed)
    {
        var random = new Random(seed);
        var tree = new ItemSizeTree();
        var model = new List<float>();
        tree.Reset(5, 10);
        model.AddRange(Enumerable.Repeat(10f, 5));

        for (var step = 0; step < 400; step++)
        {
            // Whole sizes add up exactly in floating point, so AssertSame can use == without a
            // tolerance; none is zero, so each item has a middle to look up.
            var size = random.Next(1, 200);
            switch (random.Next(4))
            {
                case 0:
                    var at = random.Next(model.Count + 1);
                    var count = random.Next(1, 4);
                    tree.Insert(at, count, size);
                    model.InsertRange(at, Enumerable.Repeat((float)size, count));
                    break;
                case 1 when model.Count > 0:
                    var from = random.Next(model.Count);
                    // Up to 3 items but not past the end: with 5 items and from = 4 this gives 0
                    // or 1.
                    var removed = random.Next(0, Math.Min(3, model.Count - from) + 1);
                    tree.Remove(from, removed);
                    model.RemoveRange(from, removed);
                    break;
                case 2 when model.Count > 0:
                    var index = random.Next(model.Count);
                    tree.Set(index, size);
                    model[index] = size;
                    break;
                // Taken for a draw of 3, and for 1 or 2 on an empty list, so an emptied list grows
                // again.
                default:
                    tree.Insert(model.Count, 1, size);
                    model.Add(size);
                    break;
            }

            AssertSame(model, tree, step);
        }
    }

    private static void AssertSame(List<float> model, ItemSizeTree tree, int step)
    {
        Assert.True(model.Count == tree.Count, $"count after step {step}");
        var offset = 0d;
        for (var i = 0; i < model.Count; i++)
        {
            Assert.True(model[i] == tree[i], $"size of {i} after step {step}");
            Assert.True(offset == tree.PrefixSum(i), $"offset of {i} after step {step}");
            // The middle lies strictly inside the item, while its start is an edge shared with the
            // item before.
            Assert.True(i == tree.IndexAt(offset + model[i] / 2), $"item at the middle of {i} after step {step}");
            offset += model[i];
        }

        Assert.Equal(offset, tree.Total);
    }

    /// <summary>
    /// Of ten items, 8 + 3 ends at 11, 11 starts past the end even with a count of 0, and 1 +
    /// int.MaxValue wraps to a negative end that a plain comparison with Count would let through.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    [InlineData(8, 3)]
    [InlineData(11, 0)]
    [InlineData(1, int.MaxValue)] // a count whose end overflows
    public void A_bad_removal_range_is_refused_and_changes_nothing(int index, int count)
    {
        var tree = new ItemSizeTree();
        tree.Reset(10, 7);

        Assert.Throws<ArgumentOutOfRangeException>(() => tree.Remove(index, count));

        Assert.Equal(10, tree.Count);
        Assert.Equal(70, tree.Total);
    }

    /// <summary>
    /// Index 10 would append, so 11 is the first index too high.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(11, 1)]
    [InlineData(3, -2)]
    public void A_bad_insertion_is_refused_and_changes_nothing(int index, int count)
    {
        var tree = new ItemSizeTree();
        tree.Reset(10, 7);

        Assert.Throws<ArgumentOutOfRangeException>(() => tree.Insert(index, count, 5));

        Assert.Equal(10, tree.Count);
        Assert.Equal(70, tree.Total);
    }
}
