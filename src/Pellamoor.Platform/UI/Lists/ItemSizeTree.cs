namespace Pellamoor.Platform.UI;

/// <summary>
/// Item sizes with their running sums in a binary indexed tree: the offset of an item, the item at
/// an offset and a size change each cost O(log n); appending is O(log n) too, while an insert or
/// a removal in the middle rebuilds in O(n) (done only when the item count changes, never per
/// frame). Sums are kept in doubles so that long lists keep exact offsets. Main loop only.
/// </summary>
internal sealed class ItemSizeTree
{
    private float[] sizes = new float[16];
    private double[] tree = new double[17];
    private int count;

    public int Count => count;

    public double Total => PrefixSum(count);

    public float this[int index]
    {
        get
        {
            CheckIndex(index);
            return sizes[index];
        }
    }

    /// <summary>Replaces everything with <paramref name="newCount"/> items of <paramref name="size"/>.</summary>
    public void Reset(int newCount, float size)
    {
        EnsureCapacity(newCount);
        count = newCount;
        Array.Fill(sizes, size, 0, newCount);
        Rebuild();
    }

    public void Set(int index, float size)
    {
        CheckIndex(index);
        var delta = (double)size - sizes[index];
        if (delta == 0)
            return;
        sizes[index] = size;
        for (var i = index + 1; i <= count; i += i & -i)
            tree[i] += delta;
    }

    public void Insert(int index, int insertCount, float size)
    {
        if ((uint)index > (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {count} items");
        if (insertCount < 0)
            throw new ArgumentOutOfRangeException(nameof(insertCount), insertCount, "a count cannot be negative");
        EnsureCapacity(count + insertCount);
        if (index == count)
        {
            for (var k = 0; k < insertCount; k++)
                Append(size);
            return;
        }

        Array.Copy(sizes, index, sizes, index + insertCount, count - index);
        Array.Fill(sizes, size, index, insertCount);
        count += insertCount;
        Rebuild();
    }

    public void Remove(int index, int removeCount)
    {
        // Compared as "more than what follows index", so a huge count cannot overflow past the check.
        if (index < 0 || removeCount < 0 || index > count || removeCount > count - index)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"cannot remove {removeCount} of {count} items from there");
        Array.Copy(sizes, index + removeCount, sizes, index, count - index - removeCount);
        count -= removeCount;
        Rebuild();
    }

    /// <summary>The sum of the first <paramref name="items"/> sizes (the offset of item <paramref name="items"/>).</summary>
    public double PrefixSum(int items)
    {
        items = Math.Clamp(items, 0, count);
        var sum = 0d;
        for (var i = items; i > 0; i -= i & -i)
            sum += tree[i];
        return sum;
    }

    /// <summary>The item whose span holds <paramref name="offset"/>, clamped to the first and last item.</summary>
    public int IndexAt(double offset)
    {
        if (count == 0)
            return -1;
        if (offset <= 0)
            return 0;
        // Walk down the tree: the largest prefix whose sum stays at or below the offset.
        var position = 0;
        var remaining = offset;
        var step = 1;
        while (step * 2 <= count)
            step *= 2;
        for (; step > 0; step /= 2)
        {
            var next = position + step;
            if (next <= count && tree[next] <= remaining)
            {
                position = next;
                remaining -= tree[next];
            }
        }

        return Math.Min(position, count - 1);
    }

    private void Append(float size)
    {
        var i = count + 1;
        sizes[count] = size;
        // The new node covers (i - lowbit(i), i]: its own size plus the already stored items of that range.
        tree[i] = size + PrefixSum(i - 1) - PrefixSum(i - (i & -i));
        count++;
    }

    private void Rebuild()
    {
        Array.Clear(tree, 0, tree.Length);
        for (var i = 1; i <= count; i++)
        {
            tree[i] += sizes[i - 1];
            var parent = i + (i & -i);
            if (parent <= count)
                tree[parent] += tree[i];
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= sizes.Length)
            return;
        var capacity = Math.Max(needed, sizes.Length * 2);
        Array.Resize(ref sizes, capacity);
        Array.Resize(ref tree, capacity + 1);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {count} items");
    }
}
