/*
 * Supplies fixed layout values for one node and requests a new layout when one of them changes.
 * The property setters go through Set, which ignores equal values and otherwise marks both the
 * node and its active parent dirty. Enabling and disabling the component do the same, since either
 * changes what the parent's group has to work with.
 */
namespace Pellamoor.Platform.UI;

/// <summary>
/// Overrides the layout values of its node (values below 0 leave them to the node's other
/// components), or takes the node out of its parent's layout group. Main loop only.
/// </summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool ignoreLayout;
    /// <summary>
    /// -1 is the unset state, so a new element overrides nothing until a property is assigned.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;

    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => Set(ref ignoreLayout, value);
    }

    public float MinWidth
    {
        get => minWidth;
        set => Set(ref minWidth, value);
    }

    public float MinHeight
    {
        get => minHeight;
        set => Set(ref minHeight, value);
    }

    public float PreferredWidth
    {
        get => preferredWidth;
        set => Set(ref preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => Set(ref preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => Set(ref flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => Set(ref flexibleHeight, value);
    }

    /// <summary>
    /// One above the 0 that LayoutGroup reports, for a node that carries both.
    /// </summary>
    public int LayoutPriority => 1;

    /// <summary>
    /// The values are assigned from outside, so neither calculate step has anything to measure.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => MarkParentLayoutDirty();

    protected override void OnDisable() => MarkParentLayoutDirty();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkParentLayoutDirty();
    }

    private void MarkParentLayoutDirty()
    {
        MarkLayoutDirty();
        // The parent is marked too because its group adds up this node's values and decides
        // whether to include it.
        if (Node?.Parent is { } parent && Root is { } root && parent.ActiveInHierarchy)
            root.Layout.MarkDirty(parent);
    }
}
