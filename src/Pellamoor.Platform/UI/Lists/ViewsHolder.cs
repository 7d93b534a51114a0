using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// One built row (or grid cell) of a recycling view: its root node and the item it shows now.
/// Derived holders find their child views once, in <see cref="CollectViews"/>, and are then
/// re-bound to other items as the list scrolls. Main loop only.
/// </summary>
public class ViewsHolder
{
    /// <summary>The row's top node.</summary>
    public Node Root { get; private set; } = null!;

    /// <summary>The item the row shows; -1 while it shows none.</summary>
    public int ItemIndex { get; set; } = -1;

    /// <summary>
    /// Makes <paramref name="template"/>'s node this holder's row under <paramref name="parent"/>,
    /// for <paramref name="itemIndex"/>, shown, with its views collected.
    /// </summary>
    public void Init(Func<Node> template, Node parent, int itemIndex, bool activateRootObject = true, bool callCollectViews = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        Init(template(), parent, itemIndex, activateRootObject, callCollectViews);
    }

    /// <summary>The same with a row node that already exists.</summary>
    public void Init(Node root, Node parent, int itemIndex, bool activateRootObject = true, bool callCollectViews = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(parent);
        Root = root;
        ItemIndex = itemIndex;
        root.SetParent(parent);
        if (activateRootObject)
            root.SetActive(true);
        if (callCollectViews)
            CollectViews();
    }

    /// <summary>Finds the row's child views (text elements, images, buttons) under <see cref="Root"/>.</summary>
    public virtual void CollectViews()
    {
    }
}

/// <summary>One cell of a <see cref="GridView{TModel, THolder}"/>: its <see cref="ViewsHolder.ItemIndex"/> is the cell index.</summary>
public class CellViewsHolder : ViewsHolder
{
}

/// <summary>One row of grid cells, recycled as a whole. Main loop only.</summary>
public sealed class CellGroupViewsHolder<TCell> : ViewsHolder
    where TCell : CellViewsHolder
{
    private readonly List<TCell> cells = new();

    public IReadOnlyList<TCell> Cells => cells;

    /// <summary>Cells of this row that show an item (the last row may be partly empty).</summary>
    public int ActiveCellsCount { get; internal set; }

    internal void Add(TCell cell) => cells.Add(cell);
}

/// <summary>What a recycling view is told when its items change.</summary>
public enum ItemCountChangeMode
{
    Reset,
    Insert,
    Remove,
}

/// <summary>A view whose item count a data list drives.</summary>
public interface IRecyclingView
{
    /// <summary>
    /// The items changed: all replaced (<paramref name="itemsCount"/> is the new count), or
    /// <paramref name="itemsCount"/> inserted or removed at <paramref name="indexIfInsertingOrRemoving"/>.
    /// With <paramref name="contentPanelEndEdgeStationary"/> the content's end stays where it is on
    /// screen (the newest message of a chat stays at the bottom); otherwise its start does. Without
    /// <paramref name="keepVelocity"/> a fling in progress stops.
    /// </summary>
    void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false);
}

/// <summary>Settings shared by lists and grids, in canvas units.</summary>
public class BaseParams
{
    /// <summary>Space between the viewport's edges and the items.</summary>
    public Padding ContentPadding { get; set; }

    /// <summary>Space between consecutive items (rows of a grid).</summary>
    public float ContentSpacing { get; set; }

    /// <summary>The size of an item until it is measured.</summary>
    public float DefaultItemSize { get; set; } = 100f;

    /// <summary>How far above and below the viewport rows are kept built.</summary>
    public float BufferMargin { get; set; } = 150f;
}

/// <summary>The settings of a <see cref="ListView{TModel, THolder}"/>.</summary>
public class ListParams : BaseParams
{
    /// <summary>Builds one row's node tree (the item template).</summary>
    public Func<Node>? ItemTemplate { get; set; }
}

/// <summary>The settings of a <see cref="GridView{TModel, THolder}"/>.</summary>
public class GridParams : BaseParams
{
    /// <summary>Builds one cell's node tree.</summary>
    public Func<Node>? CellTemplate { get; set; }

    public Vector2 CellSize { get; set; } = new(200f, 200f);

    /// <summary>Cells in a row; 0 fits as many as the width allows.</summary>
    public int CellsPerRow { get; set; }

    /// <summary>Horizontal space between cells of a row.</summary>
    public float CellSpacing { get; set; }

    /// <summary>Where a row's cells sit across the width: 0 left, 0.5 centred, 1 right.</summary>
    public float CellAlignment { get; set; } = 0.5f;
}
