using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// The engine under <see cref="ListView{TModel, THolder}"/> and <see cref="GridView{TModel, THolder}"/>:
/// a vertical <see cref="UI.ScrollRect"/> (added to the node when missing, with a transparent
/// image so that empty parts of the view catch drags) whose "Content" child is
/// as tall as all items, and row nodes only for the items that touch the viewport (plus
/// <see cref="BaseParams.BufferMargin"/> above and below). Rows leaving that range are released
/// (<see cref="OnBeforeRecycleOrDisableViewsHolder"/>) and reused for items entering it
/// (<see cref="UpdateViewsHolder"/>); new rows are made only when no released one fits
/// (<see cref="CreateViewsHolder"/>).
/// <para>
/// Item sizes live in a prefix-sum tree: finding the first visible item and placing the rows costs
/// O(log n + visible rows) per frame, whatever the item count. Every item has the default size
/// until measured: a binding hook that switched its row's size fitter on calls
/// <see cref="ScheduleTwinPass"/>, and after binding the view lays each visible row out, reads its
/// height, calls <see cref="OnItemHeightChangedPreTwinPass"/> and places the rows again (repeating
/// while measuring brings new rows into view). When sizes above the viewport change, the first
/// visible row stays where it is on screen; in a view whose last change froze the end edge and
/// that is scrolled to the end, the end stays put instead.
/// </para>
/// Main loop only.
/// </summary>
public abstract class RecyclingView<THolder> : Behaviour, IRecyclingView
    where THolder : ViewsHolder
{
    private const int MaxTwinPasses = 8;
    private readonly ItemSizeTree sizes = new();
    private readonly List<THolder> visible = new();
    private readonly List<THolder> pool = new();
    private readonly List<THolder> released = new();
    private readonly List<THolder> kept = new();
    private ScrollRect? scrollRect;
    private Node? content;
    private float spacing;
    private bool initialized;
    private bool visibilityDirty = true;
    private bool twinPassScheduled;
    private bool endEdgeMode;
    private bool updating;
    private float lastScroll = float.NaN;
    private Vector2 lastViewportSize = new(-1, -1);

    public ScrollRect ScrollRect
    {
        get
        {
            Initialize();
            return scrollRect!;
        }
    }

    /// <summary>The node that holds the rows; as tall as all items.</summary>
    public Node Content
    {
        get
        {
            Initialize();
            return content!;
        }
    }

    public Node Viewport => ScrollRect.Viewport ?? Node;

    /// <summary>Items (rows of a grid) the view has.</summary>
    public int ItemsCount => sizes.Count;

    /// <summary>The built rows, in item order.</summary>
    public IReadOnlyList<THolder> VisibleItems => visible;

    public int VisibleItemsCount => visible.Count;

    /// <summary>Rows built and waiting for reuse.</summary>
    public int RecycledItemsCount => pool.Count;

    /// <summary>The height of all items with padding and spacing.</summary>
    public float ContentHeight
    {
        get
        {
            var padding = Settings.ContentPadding;
            if (sizes.Count == 0)
                return padding.Vertical;
            return (float)(padding.Top + sizes.Total - spacing + padding.Bottom);
        }
    }

    /// <summary>How far the content is scrolled down from its start, in canvas units.</summary>
    public float ScrollOffset => content?.AnchoredPosition.Y ?? 0f;

    /// <summary>The scroll offset at the end of the content (0 when it fits).</summary>
    public float MaxScrollOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>Scrolled to the end (within one unit).</summary>
    public bool IsAtEnd => ScrollOffset >= MaxScrollOffset - 1f;

    protected abstract BaseParams Settings { get; }

    /// <summary>The size an item has until it is measured.</summary>
    protected virtual float DefaultItemSize => Settings.DefaultItemSize;

    private float ViewportHeight => Viewport.Size.Y;

    /// <summary>The current size of item <paramref name="itemIndex"/> (measured or default).</summary>
    public float GetItemSize(int itemIndex) => sizes[itemIndex] - spacing;

    /// <summary>The distance from the content's top to the top of item <paramref name="itemIndex"/>.</summary>
    public float GetItemStart(int itemIndex) => (float)(Settings.ContentPadding.Top + sizes.PrefixSum(itemIndex));

    /// <summary>The built row of <paramref name="itemIndex"/>, or null when it is not in view.</summary>
    public THolder? GetItemViewsHolderIfVisible(int itemIndex)
    {
        int lo = 0, hi = visible.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var index = visible[mid].ItemIndex;
            if (index == itemIndex)
                return visible[mid];
            if (index < itemIndex)
                lo = mid + 1;
            else
                hi = mid - 1;
        }

        return null;
    }

    public void ResetItems(int itemsCount, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Reset, itemsCount, -1, contentPanelEndEdgeStationary, keepVelocity);

    public void InsertItems(int index, int itemsCount, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Insert, itemsCount, index, contentPanelEndEdgeStationary, keepVelocity);

    public void RemoveItems(int index, int itemsCount, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Remove, itemsCount, index, contentPanelEndEdgeStationary, keepVelocity);

    /// <inheritdoc />
    public virtual void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving = -1, bool contentPanelEndEdgeStationary = false, bool keepVelocity = false) =>
        ApplyCountChange(changeMode, itemsCount, indexIfInsertingOrRemoving, contentPanelEndEdgeStationary, keepVelocity);

    /// <summary>Binds every built row again (the items kept their count and sizes but their contents changed).</summary>
    public void ForceUpdateVisibleItems()
    {
        using (var snapshot = new Snapshot<THolder>(visible))
        {
            for (var h = 0; h < snapshot.Count; h++)
            {
                var holder = snapshot[h];
                UpdateViewsHolder(holder);
            }
        }
        if (twinPassScheduled)
            UpdateVisibleItems();
    }

    /// <summary>After binding, lay the visible rows out and read their heights (see the class summary).</summary>
    public void ScheduleTwinPass()
    {
        twinPassScheduled = true;
        visibilityDirty = true;
        Root?.RequestAnimationFrame();
    }

    /// <summary>Sets the size of one item, keeping the rows in view where they are.</summary>
    public void SetItemSize(int itemIndex, float size)
    {
        var anchor = CaptureAnchor();
        sizes.Set(itemIndex, size + spacing);
        RestoreAnchor(anchor);
        UpdateVisibleItems();
    }

    /// <summary>Scrolls so that the top of <paramref name="itemIndex"/> is <paramref name="offsetFromViewportTop"/> below the viewport's top (as far as the content allows).</summary>
    public void ScrollTo(int itemIndex, float offsetFromViewportTop = 0f)
    {
        if (sizes.Count == 0)
            return;
        itemIndex = Math.Clamp(itemIndex, 0, sizes.Count - 1);
        SetScroll(GetItemStart(itemIndex) - offsetFromViewportTop);
    }

    public void ScrollToStart() => SetScroll(0f);

    public void ScrollToEnd() => SetScroll(MaxScrollOffset);

    /// <summary>Makes the row of <paramref name="itemIndex"/>; its root goes under <see cref="Content"/>.</summary>
    protected abstract THolder CreateViewsHolder(int itemIndex);

    /// <summary>Shows the item <see cref="ViewsHolder.ItemIndex"/> in a new or reused row.</summary>
    protected abstract void UpdateViewsHolder(THolder newOrRecycled);

    /// <summary>An insert or removal moved a built row to another index (its contents are those of the old one).</summary>
    protected virtual void OnItemIndexChangedDueInsertOrRemove(THolder shiftedViewsHolder, int oldIndex, bool wasInsert, int removeOrInsertIndex)
    {
    }

    /// <summary>A visible row was just measured (its new height is already recorded).</summary>
    protected virtual void OnItemHeightChangedPreTwinPass(THolder viewsHolder)
    {
    }

    /// <summary>
    /// A row is released: reused for <paramref name="newItemIndex"/> at once, or hidden for later
    /// (<paramref name="newItemIndex"/> −1). Reset what the row should not carry over.
    /// </summary>
    protected virtual void OnBeforeRecycleOrDisableViewsHolder(THolder inRecycleBinOrVisible, int newItemIndex)
    {
    }

    /// <summary>Whether a released row may show <paramref name="indexOfItemThatWillBecomeVisible"/> (rows of several kinds).</summary>
    protected virtual bool IsRecyclable(THolder potentiallyRecyclable, int indexOfItemThatWillBecomeVisible) => true;

    /// <summary>The viewport changed size: by default every built row is bound again.</summary>
    protected virtual void OnViewportSizeChanged()
    {
        released.AddRange(visible);
        visible.Clear();
        visibilityDirty = true;
    }

    protected override void Awake() => Initialize();

    protected override void OnEnable()
    {
        visibilityDirty = true;
        Root?.RequestAnimationFrame();
    }

    protected override void LateUpdate()
    {
        if (!initialized)
            return;
        var viewportSize = Viewport.Size;
        if (viewportSize != lastViewportSize)
        {
            var first = lastViewportSize.X < 0;
            lastViewportSize = viewportSize;
            if (!first)
                OnViewportSizeChanged();
            visibilityDirty = true;
        }

        if (visibilityDirty || twinPassScheduled || ScrollOffset != lastScroll)
            UpdateVisibleItems();
    }

    /// <summary>Destroys every built row (visible and recycled), for a view whose row shape changed.</summary>
    protected void DestroyAllViewsHolders()
    {
        foreach (var holder in visible.Concat(released).Concat(pool).ToArray())
            holder.Root.Destroy();
        visible.Clear();
        released.Clear();
        pool.Clear();
        visibilityDirty = true;
    }

    /// <summary>The engine's handling of a count change (see <see cref="IRecyclingView.ChangeItemsCount"/>).</summary>
    protected void ApplyCountChange(ItemCountChangeMode changeMode, int itemsCount, int index, bool contentPanelEndEdgeStationary, bool keepVelocity)
    {
        if (itemsCount < 0)
            throw new ArgumentOutOfRangeException(nameof(itemsCount), itemsCount, "a count cannot be negative");
        Initialize();
        var oldHeight = ContentHeight;
        var scroll = ScrollOffset;
        var defaultSize = DefaultItemSize;
        switch (changeMode)
        {
            case ItemCountChangeMode.Reset:
                spacing = Settings.ContentSpacing;
                sizes.Reset(itemsCount, defaultSize + spacing);
                released.AddRange(visible);
                visible.Clear();
                break;
            case ItemCountChangeMode.Insert:
                if ((uint)index > (uint)sizes.Count)
                    throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {sizes.Count} items");
                sizes.Insert(index, itemsCount, defaultSize + spacing);
                using (var snapshot = new Snapshot<THolder>(visible))
                {
                    for (var h = 0; h < snapshot.Count; h++)
                    {
                        var holder = snapshot[h];
                        if (holder.ItemIndex < index)
                            continue;
                        var old = holder.ItemIndex;
                        holder.ItemIndex += itemsCount;
                        OnItemIndexChangedDueInsertOrRemove(holder, old, true, index);
                    }
                }

                break;
            case ItemCountChangeMode.Remove:
                if (index < 0 || index + itemsCount > sizes.Count)
                    throw new ArgumentOutOfRangeException(nameof(index), index, $"cannot remove {itemsCount} of {sizes.Count} items from there");
                sizes.Remove(index, itemsCount);
                for (var i = visible.Count - 1; i >= 0; i--)
                {
                    var holder = visible[i];
                    if (holder.ItemIndex >= index && holder.ItemIndex < index + itemsCount)
                    {
                        released.Add(holder);
                        visible.RemoveAt(i);
                    }
                }

                using (var snapshot = new Snapshot<THolder>(visible))
                {
                    for (var h = 0; h < snapshot.Count; h++)
                    {
                        var holder = snapshot[h];
                        if (holder.ItemIndex < index + itemsCount)
                            continue;
                        var old = holder.ItemIndex;
                        holder.ItemIndex -= itemsCount;
                        OnItemIndexChangedDueInsertOrRemove(holder, old, false, index);
                    }
                }

                break;
        }

        endEdgeMode = contentPanelEndEdgeStationary;
        var newHeight = ContentHeight;
        content!.SizeDelta = new Vector2(0, newHeight);
        var target = contentPanelEndEdgeStationary ? scroll + (newHeight - oldHeight) : scroll;
        MoveContentTo(ClampScroll(target), keepDrag: true);
        if (!keepVelocity)
            scrollRect!.StopMovement();
        if (Node.IsLive)
            UpdateVisibleItems();
        else
            visibilityDirty = true;
    }

    /// <summary>Places and binds the rows for the current scroll position, measuring when asked.</summary>
    protected void UpdateVisibleItems()
    {
        if (!initialized || updating)
        {
            visibilityDirty = true;
            return;
        }

        updating = true;
        try
        {
            for (var pass = 0; pass < MaxTwinPasses; pass++)
            {
                RefreshVisible();
                if (!twinPassScheduled)
                    break;
                twinPassScheduled = false;
                if (!MeasureVisible())
                    break;
            }

            visibilityDirty = false;
            lastScroll = ScrollOffset;
        }
        finally
        {
            updating = false;
        }
    }

    private void Initialize()
    {
        if (initialized || Node is null)
            return;
        initialized = true;
        scrollRect = Node.GetComponent<ScrollRect>() ?? Node.AddComponent<ScrollRect>();
        scrollRect.Vertical = true;
        scrollRect.Horizontal = false;
        var view = scrollRect.Viewport ?? Node;
        // Empty parts of the view still catch the drags that scroll it.
        if (view.GetComponent<Graphic>() is null)
            view.AddComponent<Image>().Color = Rendering.Color.Transparent;
        content = scrollRect.Content ?? view.Find("Content") ?? new Node("Content", view);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, ContentHeight);
        scrollRect.Content = content;
    }

    private void RefreshVisible()
    {
        var count = sizes.Count;
        var padding = Settings.ContentPadding;
        var viewHeight = ViewportHeight;
        var scroll = ScrollOffset;
        var first = 0;
        var last = -1;
        if (count > 0 && viewHeight > 0)
        {
            var buffer = Settings.BufferMargin;
            first = sizes.IndexAt(scroll - buffer - padding.Top);
            last = sizes.IndexAt(scroll + viewHeight + buffer - padding.Top);
        }

        kept.Clear();
        foreach (var holder in visible)
        {
            if (holder.ItemIndex >= first && holder.ItemIndex <= last)
                kept.Add(holder);
            else
                released.Add(holder);
        }

        visible.Clear();
        var k = 0;
        for (var i = first; i <= last; i++)
        {
            while (k < kept.Count && kept[k].ItemIndex < i)
                released.Add(kept[k++]);
            if (k < kept.Count && kept[k].ItemIndex == i)
            {
                var holder = kept[k++];
                Place(holder);
                visible.Add(holder);
            }
            else
            {
                visible.Add(Acquire(i));
            }
        }

        while (k < kept.Count)
            released.Add(kept[k++]);
        kept.Clear();

        foreach (var holder in released)
        {
            OnBeforeRecycleOrDisableViewsHolder(holder, -1);
            holder.ItemIndex = -1;
            holder.Root.SetActive(false);
            pool.Add(holder);
        }

        released.Clear();
    }

    private THolder Acquire(int itemIndex)
    {
        THolder? holder = null;
        for (var i = 0; i < released.Count; i++)
        {
            if (!IsRecyclable(released[i], itemIndex))
                continue;
            holder = released[i];
            released.RemoveAt(i);
            OnBeforeRecycleOrDisableViewsHolder(holder, itemIndex);
            break;
        }

        if (holder is null)
        {
            for (var i = pool.Count - 1; i >= 0; i--)
            {
                if (!IsRecyclable(pool[i], itemIndex))
                    continue;
                holder = pool[i];
                pool.RemoveAt(i);
                holder.Root.SetActive(true);
                break;
            }
        }

        if (holder is null)
        {
            holder = CreateViewsHolder(itemIndex);
            if (!ReferenceEquals(holder.Root.Parent, content))
                holder.Root.SetParent(content);
            holder.Root.SetActive(true);
        }

        holder.ItemIndex = itemIndex;
        Place(holder);
        UpdateViewsHolder(holder);
        return holder;
    }

    private void Place(THolder holder)
    {
        var padding = Settings.ContentPadding;
        var row = holder.Root;
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(-padding.Horizontal, GetItemSize(holder.ItemIndex));
        row.AnchoredPosition = new Vector2((padding.Left - padding.Right) / 2f, -GetItemStart(holder.ItemIndex));
    }

    /// <summary>Lays out and measures the visible rows; true when a size changed.</summary>
    private bool MeasureVisible()
    {
        var root = Root;
        if (root is null)
            return false;
        var anchor = CaptureAnchor();
        var changed = false;
        using (var snapshot = new Snapshot<THolder>(visible))
        {
            for (var h = 0; h < snapshot.Count; h++)
            {
                var holder = snapshot[h];
                root.ForceLayout(holder.Root);
                var measured = holder.Root.Size.Y;
                var index = holder.ItemIndex;
                if (index < 0 || index >= sizes.Count)
                    continue;
                if (MathF.Abs(measured - GetItemSize(index)) > 0.01f)
                {
                    sizes.Set(index, measured + spacing);
                    changed = true;
                }

                OnItemHeightChangedPreTwinPass(holder);
            }
        }

        if (changed)
            RestoreAnchor(anchor);
        return changed;
    }

    private (bool AtEnd, int Index, float Offset, float Height) CaptureAnchor()
    {
        var scroll = ScrollOffset;
        var atEnd = endEdgeMode && IsAtEnd;
        var index = sizes.Count == 0 ? -1 : sizes.IndexAt(scroll - Settings.ContentPadding.Top);
        var offset = index < 0 ? 0f : GetItemStart(index) - scroll;
        return (atEnd, index, offset, ContentHeight);
    }

    private void RestoreAnchor((bool AtEnd, int Index, float Offset, float Height) anchor)
    {
        var height = ContentHeight;
        content!.SizeDelta = new Vector2(0, height);
        var scroll = ScrollOffset;
        float target;
        if (anchor.AtEnd)
            target = scroll + (height - anchor.Height);
        else if (anchor.Index >= 0 && anchor.Index < sizes.Count)
            target = GetItemStart(anchor.Index) - anchor.Offset;
        else
            target = scroll;
        MoveContentTo(ClampScroll(target), keepDrag: true);
    }

    private float ClampScroll(float target)
    {
        if (scrollRect!.IsDragging)
            return target;
        return Math.Clamp(target, 0f, MaxScrollOffset);
    }

    private void MoveContentTo(float scroll, bool keepDrag)
    {
        var delta = scroll - ScrollOffset;
        if (delta == 0)
            return;
        if (keepDrag)
            scrollRect!.OffsetContent(new Vector2(0, delta));
        else
            content!.AnchoredPosition = new Vector2(content.AnchoredPosition.X, scroll);
    }

    private void SetScroll(float scroll)
    {
        Initialize();
        scrollRect!.StopMovement();
        MoveContentTo(Math.Clamp(scroll, 0f, MaxScrollOffset), keepDrag: true);
        if (Node.IsLive)
            UpdateVisibleItems();
        else
            visibilityDirty = true;
    }
}
