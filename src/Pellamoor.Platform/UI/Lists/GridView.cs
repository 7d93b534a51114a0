using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A recycling grid: cells of <see cref="GridParams.CellSize"/> in rows of
/// <see cref="CellsPerRow"/> (from <see cref="GridParams.CellsPerRow"/>, or as many as fit),
/// scrolling vertically. Rows are recycled as a whole; each cell is made from
/// <see cref="GridParams.CellTemplate"/> once (<see cref="OnCellViewsHolderCreated"/>), bound in
/// <see cref="UpdateCellViewsHolder"/> and reset in <see cref="OnBeforeRecycleOrDisableCellViewsHolder"/>.
/// Counts given to <see cref="ChangeItemsCount"/> and the item operations are cell counts; a cell
/// change rebinds the visible cells. Main loop only.
/// </summary>
public abstract class GridView<TModel, THolder> : RecyclingView<CellGroupViewsHolder<THolder>>
    where THolder : CellViewsHolder, new()
{
    private int builtCellsPerRow;

    public GridParams Parameters { get; set; } = new();

    /// <summary>Optional item list; a grid may keep its models elsewhere (a lazily filled list).</summary>
    public ListData<TModel>? Data { get; set; }

    public int CellsCount { get; protected set; }

    /// <summary>Cells in one row for the current width.</summary>
    public int CellsPerRow
    {
        get
        {
            if (Parameters.CellsPerRow > 0)
                return Parameters.CellsPerRow;
            var width = Viewport.Size.X - Parameters.ContentPadding.Horizontal;
            var cell = Parameters.CellSize.X + Parameters.CellSpacing;
            return Math.Max(1, (int)MathF.Floor((width + Parameters.CellSpacing) / MathF.Max(1f, cell)));
        }
    }

    /// <summary>The visible cells that show an item, in index order.</summary>
    public IEnumerable<THolder> VisibleCells =>
        VisibleItems.SelectMany(row => row.Cells.Take(row.ActiveCellsCount));

    protected override BaseParams Settings => Parameters;

    protected override float DefaultItemSize => Parameters.CellSize.Y;

    public THolder? GetCellViewsHolderIfVisible(int cellIndex)
    {
        var perRow = builtCellsPerRow > 0 ? builtCellsPerRow : CellsPerRow;
        var row = GetItemViewsHolderIfVisible(cellIndex / perRow);
        var column = cellIndex % perRow;
        return row is not null && column < row.ActiveCellsCount ? row.Cells[column] : null;
    }

    /// <summary>The cells changed; counts are in cells (see <see cref="IRecyclingView.ChangeItemsCount"/>).</summary>
    public override void ChangeItemsCount(ItemCountChangeMode changeMode, int cellsCount, int indexIfAppendingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (cellsCount < 0)
            throw new ArgumentOutOfRangeException(nameof(cellsCount), cellsCount, "a count cannot be negative");
        CellsCount = changeMode switch
        {
            ItemCountChangeMode.Insert => CellsCount + cellsCount,
            ItemCountChangeMode.Remove => Math.Max(0, CellsCount - cellsCount),
            _ => cellsCount,
        };
        var perRow = CellsPerRow;
        if (perRow != builtCellsPerRow)
        {
            DestroyAllViewsHolders();
            builtCellsPerRow = perRow;
        }

        var rows = (CellsCount + perRow - 1) / perRow;
        ApplyCountChange(ItemCountChangeMode.Reset, rows, -1, contentPanelEndEdgeStationary, keepVelocity);
    }

    /// <summary>Binds every visible cell again with the current <see cref="CellsCount"/>.</summary>
    public virtual void Refresh(bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Reset, CellsCount, -1, contentPanelEndEdgeStationary, keepVelocity);

    /// <summary>Shows cell <see cref="ViewsHolder.ItemIndex"/> in a new or reused cell.</summary>
    protected abstract void UpdateCellViewsHolder(THolder viewsHolder);

    /// <summary>A cell was just made (once per cell), inside <paramref name="cellGroup"/>'s row.</summary>
    protected virtual void OnCellViewsHolderCreated(THolder cellVH, CellGroupViewsHolder<THolder> cellGroup)
    {
    }

    /// <summary>A cell is released: reused for <paramref name="newItemIndex"/>, or hidden (−1).</summary>
    protected virtual void OnBeforeRecycleOrDisableCellViewsHolder(THolder viewsHolder, int newItemIndex)
    {
    }

    protected sealed override CellGroupViewsHolder<THolder> CreateViewsHolder(int itemIndex)
    {
        var template = Parameters.CellTemplate
            ?? throw new InvalidOperationException($"{GetType().Name} has no cell template (GridParams.CellTemplate)");
        var perRow = builtCellsPerRow > 0 ? builtCellsPerRow : CellsPerRow;
        var group = new CellGroupViewsHolder<THolder>();
        group.Init(new Node("CellRow"), Content, itemIndex);
        var size = Parameters.CellSize;
        var used = perRow * size.X + (perRow - 1) * Parameters.CellSpacing;
        var rowWidth = Viewport.Size.X - Parameters.ContentPadding.Horizontal;
        var startX = MathF.Max(0f, (rowWidth - used) * Parameters.CellAlignment);
        for (var column = 0; column < perRow; column++)
        {
            var cell = new THolder();
            cell.Init(template, group.Root, -1);
            cell.Root.SetTopLeft(startX + column * (size.X + Parameters.CellSpacing), 0, size.X, size.Y);
            group.Add(cell);
            OnCellViewsHolderCreated(cell, group);
        }

        return group;
    }

    protected sealed override void UpdateViewsHolder(CellGroupViewsHolder<THolder> newOrRecycled)
    {
        var perRow = newOrRecycled.Cells.Count;
        var active = 0;
        for (var column = 0; column < perRow; column++)
        {
            var cell = newOrRecycled.Cells[column];
            var cellIndex = newOrRecycled.ItemIndex * perRow + column;
            if (cellIndex < CellsCount)
            {
                cell.ItemIndex = cellIndex;
                cell.Root.SetActive(true);
                UpdateCellViewsHolder(cell);
                active++;
            }
            else if (cell.Root.ActiveSelf)
            {
                OnBeforeRecycleOrDisableCellViewsHolder(cell, -1);
                cell.ItemIndex = -1;
                cell.Root.SetActive(false);
            }
        }

        newOrRecycled.ActiveCellsCount = active;
    }

    protected sealed override void OnBeforeRecycleOrDisableViewsHolder(CellGroupViewsHolder<THolder> inRecycleBinOrVisible, int newItemIndex)
    {
        var perRow = inRecycleBinOrVisible.Cells.Count;
        for (var column = 0; column < inRecycleBinOrVisible.ActiveCellsCount; column++)
        {
            var cell = inRecycleBinOrVisible.Cells[column];
            OnBeforeRecycleOrDisableCellViewsHolder(cell, newItemIndex < 0 ? -1 : newItemIndex * perRow + column);
        }
    }

    protected override void OnViewportSizeChanged()
    {
        if (CellsPerRow != builtCellsPerRow)
            Refresh(keepVelocity: true);
        else
            base.OnViewportSizeChanged();
    }
}
