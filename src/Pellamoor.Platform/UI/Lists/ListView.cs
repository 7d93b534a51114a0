namespace Pellamoor.Platform.UI;

/// <summary>
/// A recycling vertical list of <typeparamref name="TModel"/> items shown by rows of
/// <typeparamref name="THolder"/>. A derived list makes rows from <see cref="ListParams.ItemTemplate"/>
/// in <see cref="RecyclingView{THolder}.CreateViewsHolder"/> and binds them to <see cref="Data"/> in
/// <see cref="RecyclingView{THolder}.UpdateViewsHolder"/>; it usually creates <see cref="Data"/> when it
/// starts (<c>Data = new ListData&lt;TModel&gt;(this)</c>). See <see cref="RecyclingView{THolder}"/> for
/// recycling, measuring and the per-frame cost. Main loop only.
/// </summary>
public abstract class ListView<TModel, THolder> : RecyclingView<THolder>
    where THolder : ViewsHolder
{
    public ListParams Parameters { get; set; } = new();

    /// <summary>The items; each change of it is a change of the view.</summary>
    public ListData<TModel>? Data { get; set; }

    protected override BaseParams Settings => Parameters;

    /// <summary>Binds every visible row again with the same item count (contents changed, not the count).</summary>
    public virtual void Refresh(bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Reset, ItemsCount, -1, contentPanelEndEdgeStationary, keepVelocity);
}
