using System.Runtime.CompilerServices;

namespace Pellamoor.Platform.UI;

/// <summary>
/// The items of a list view: a list of models bound to the view, so that each change of the list
/// is one change of the view (the view reads the models back in its binding hooks). Every change
/// can keep the content's end edge in place. Main loop only.
/// </summary>
public sealed class ListData<TModel>
{
    private readonly List<TModel> items = new();
    private readonly IRecyclingView view;

    /// <param name="keepVelocityOnCountChange">A fling in progress goes on through changes.</param>
    public ListData(IRecyclingView view, bool keepVelocityOnCountChange = true)
    {
        this.view = view ?? throw new ArgumentNullException(nameof(view));
        KeepVelocity = keepVelocityOnCountChange;
    }

    public bool KeepVelocity { get; set; }

    public int Count => items.Count;

    public TModel this[int index] => items[index];

    public IReadOnlyList<TModel> List => items;

    public void ResetItems(IEnumerable<TModel> models, bool freezeEndEdge = false)
    {
        ArgumentNullException.ThrowIfNull(models);
        ListThread.Verify(view);
        var copy = models.ToList();
        items.Clear();
        items.AddRange(copy);
        view.ChangeItemsCount(ItemCountChangeMode.Reset, items.Count, -1, freezeEndEdge, KeepVelocity);
    }

    public void InsertItems(int index, IEnumerable<TModel> models, bool freezeEndEdge = false)
    {
        ArgumentNullException.ThrowIfNull(models);
        ListThread.Verify(view);
        if ((uint)index > (uint)items.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {items.Count} items");
        var copy = models.ToList();
        if (copy.Count == 0)
            return;
        items.InsertRange(index, copy);
        view.ChangeItemsCount(ItemCountChangeMode.Insert, copy.Count, index, freezeEndEdge, KeepVelocity);
    }

    public void InsertOne(int index, TModel model, bool freezeEndEdge = false) => InsertItems(index, new[] { model }, freezeEndEdge);

    public void InsertItemsAtStart(IEnumerable<TModel> models, bool freezeEndEdge = false) => InsertItems(0, models, freezeEndEdge);

    public void InsertItemsAtEnd(IEnumerable<TModel> models, bool freezeEndEdge = false) => InsertItems(items.Count, models, freezeEndEdge);

    public void InsertOneAtStart(TModel model, bool freezeEndEdge = false) => InsertOne(0, model, freezeEndEdge);

    public void InsertOneAtEnd(TModel model, bool freezeEndEdge = false) => InsertOne(items.Count, model, freezeEndEdge);

    public void RemoveItems(int index, int count, bool freezeEndEdge = false)
    {
        ListThread.Verify(view);
        if (index < 0 || count < 0 || index > items.Count || count > items.Count - index)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"cannot remove {count} of {items.Count} items from there");
        if (count == 0)
            return;
        items.RemoveRange(index, count);
        view.ChangeItemsCount(ItemCountChangeMode.Remove, count, index, freezeEndEdge, KeepVelocity);
    }

    public void RemoveOne(int index, bool freezeEndEdge = false) => RemoveItems(index, 1, freezeEndEdge);

    public void RemoveItemsFromStart(int count, bool freezeEndEdge = false) => RemoveItems(0, count, freezeEndEdge);

    public void RemoveItemsFromEnd(int count, bool freezeEndEdge = false) => RemoveItems(items.Count - count, count, freezeEndEdge);

    /// <summary>Empties the list.</summary>
    public void RemoveAll(bool freezeEndEdge = false) => ResetItems(Array.Empty<TModel>(), freezeEndEdge);
}

/// <summary>
/// The items of a view whose models are made on first use by a factory (a catalogue of thousands
/// needs only the visible ones). Resetting forgets every model made so far. Main loop only.
/// </summary>
public sealed class LazyListData<TModel>
    where TModel : class
{
    private readonly List<TModel?> models = new();
    private readonly IRecyclingView view;
    private readonly Func<int, TModel> factory;

    public LazyListData(IRecyclingView view, Func<int, TModel> newModelCreator, bool keepVelocityOnCountChange = true)
    {
        this.view = view ?? throw new ArgumentNullException(nameof(view));
        factory = newModelCreator ?? throw new ArgumentNullException(nameof(newModelCreator));
        KeepVelocity = keepVelocityOnCountChange;
    }

    public bool KeepVelocity { get; set; }

    public int Count => models.Count;

    /// <summary>The model at <paramref name="index"/>, made now if it has not been yet.</summary>
    public TModel this[int index] => GetOrCreate(index);

    public TModel GetOrCreate(int index)
    {
        if ((uint)index >= (uint)models.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {models.Count} items");
        return models[index] ??= factory(index);
    }

    /// <summary>The model at <paramref name="index"/> if it was made already.</summary>
    public bool TryGet(int index, out TModel? model)
    {
        model = (uint)index < (uint)models.Count ? models[index] : null;
        return model is not null;
    }

    public void ResetItems(int count, bool freezeEndEdge = false)
    {
        ListThread.Verify(view);
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, "a count cannot be negative");
        models.Clear();
        models.AddRange(Enumerable.Repeat<TModel?>(null, count));
        view.ChangeItemsCount(ItemCountChangeMode.Reset, count, -1, freezeEndEdge, KeepVelocity);
    }

    public void InsertItems(int index, int count, bool freezeEndEdge = false)
    {
        ListThread.Verify(view);
        if ((uint)index > (uint)models.Count || count < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {models.Count} items");
        if (count == 0)
            return;
        models.InsertRange(index, Enumerable.Repeat<TModel?>(null, count));
        view.ChangeItemsCount(ItemCountChangeMode.Insert, count, index, freezeEndEdge, KeepVelocity);
    }

    public void RemoveItems(int index, int count, bool freezeEndEdge = false)
    {
        ListThread.Verify(view);
        if (index < 0 || count < 0 || index > models.Count || count > models.Count - index)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"cannot remove {count} of {models.Count} items from there");
        if (count == 0)
            return;
        models.RemoveRange(index, count);
        view.ChangeItemsCount(ItemCountChangeMode.Remove, count, index, freezeEndEdge, KeepVelocity);
    }
}

internal static class ListThread
{
    // Checked before the models change: a refused call leaves the list and its view as they were.
    public static void Verify(IRecyclingView view, [CallerMemberName] string caller = "") =>
        (view as Behaviour)?.RootLoop?.VerifyAccess(caller);
}
