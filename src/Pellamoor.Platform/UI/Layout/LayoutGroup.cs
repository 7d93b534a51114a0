/*
 * Measures a node's children and then places them, one axis at a time, with axis 0 for width and 1
 * for height. The Calculate methods store minimum, preferred and flexible totals per axis, and the
 * Set methods read them back to divide the size the node really got, so Calculate must run before
 * Set on each axis. The horizontal calculation must come first of all, because it collects the
 * child list that both axes use. Rows and columns share the same arithmetic and differ only in the
 * isVertical flag they pass. Changed properties go through SetProperty, which marks the layout
 * dirty.
 */
using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// The base of layout groups: a component that places and sizes its node's shown children (those not
/// marked <see cref="LayoutElement.IgnoreLayout"/>) and reports the room they need as its own layout
/// values. The layout pass runs once a frame over what changed: widths first, then heights, so a text
/// knows its width before it says how tall it is. Main loop only.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Rebuilt only by CalculateLayoutInputHorizontal; the three later steps of a pass reuse it as
    /// it stands.
    /// </summary>
    private readonly List<Node> rectChildren = new();
    private Padding padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Indexed by axis, 0 for width and 1 for height. The row and column groups store their minimum
    /// and preferred totals with padding included.
    /// </summary>
    private readonly float[] totalMin = new float[2];
    private readonly float[] totalPreferred = new float[2];
    private readonly float[] totalFlexible = new float[2];

    public Padding Padding
    {
        get => padding;
        set => SetProperty(ref padding, value);
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => SetProperty(ref childAlignment, value);
    }

    /// <summary>The children laid out in the current pass.</summary>
    protected ReadOnlyItems<Node> RectChildren => new(rectChildren);

    public float MinWidth => totalMin[0];

    public float PreferredWidth => totalPreferred[0];

    public float FlexibleWidth => totalFlexible[0];

    public float MinHeight => totalMin[1];

    public float PreferredHeight => totalPreferred[1];

    public float FlexibleHeight => totalFlexible[1];

    public int LayoutPriority => 0;

    /// <summary>
    /// An override must call this before it measures, or it would work on the children of the
    /// previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in Node.Children)
        {
            if (child.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(child))
                rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected override void OnEnable() => MarkGroupDirty();

    protected override void OnDisable() => MarkGroupDirty();

    protected float GetTotalMinSize(int axis) => totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? childAlignment.HorizontalFraction() : childAlignment.VerticalFraction();

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts, measured from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Padding is added here, so callers pass their space without it.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = Node.Size[axis];
        // Negative when the content does not fit. With size 100, padding 10 on both sides and
        // centred content of 40, the surplus is 40 and the start 10 + 20 = 30. Content of 120
        // gives a surplus of -40 and a start of -10, spilling over both edges equally.
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Places <paramref name="child"/> at <paramref name="position"/> from the group's left (axis 0)
    /// or top (axis 1) edge; with <paramref name="size"/> it also sets the child's size on that axis.
    /// The child's anchors move to the group's top-left corner.
    /// </summary>
    protected static void SetChildAlongAxis(Node child, int axis, float position, float? size = null)
    {
        // With both anchors on one point, SizeDelta is the child's size itself and
        // AnchoredPosition is the offset of its pivot from the group's top-left corner.
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        var childSize = size ?? child.Size[axis];
        if (size is { } s)
        {
            var delta = child.SizeDelta;
            delta[axis] = s;
            child.SizeDelta = delta;
        }

        var anchored = child.AnchoredPosition;
        // Turns an edge distance into a pivot position. For position 20, size 50 and a pivot of
        // 0.5, x becomes 20 + 25 = 45. Anchored y grows upwards, so the same values give -20 - 25
        // = -45 on the vertical axis.
        anchored[axis] = axis == 0
            ? position + childSize * child.Pivot.X
            : -position - childSize * (1f - child.Pivot.Y);
        child.AnchoredPosition = anchored;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        // Setting an equal value costs no layout pass.
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkGroupDirty();
    }

    private void MarkGroupDirty()
    {
        MarkLayoutDirty();
        // The parent is marked too, because the totals reported here can change how it divides its
        // own space. Nothing is marked there while the group has no parent or root, or the parent
        // is inactive.
        if (Node?.Parent is { } parent && Root is { } root && parent.ActiveInHierarchy)
            root.Layout.MarkDirty(parent);
    }
}

/// <summary>
/// Lays its children out in a row (<see cref="HorizontalLayoutGroup"/>) or a column
/// (<see cref="VerticalLayoutGroup"/>) with spacing. With "control child size" on an axis the
/// group sets the children's sizes from their layout values (growing towards preferred, then
/// sharing the surplus by flexibility); with "force expand" every child counts as flexible. Main loop only.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight = true;
    private bool childControlWidth = true;
    private bool childControlHeight = true;

    public float Spacing
    {
        get => spacing;
        set => SetProperty(ref spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => SetProperty(ref childForceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => SetProperty(ref childForceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => SetProperty(ref childControlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => SetProperty(ref childControlHeight, value);
    }

    /// <summary>
    /// Computes the totals for one axis from the children's sizes; SetChildrenAlongAxis later
    /// relies on them for the same axis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;

        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the stacking direction: height for a row, width for a
        // column.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides. Children preferring 30 and 50 with a
                // combined padding of 10 give 60.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Along the stack sizes add up. The same children with spacing 10 give 10 + 40 +
                // 60 = 110, and 100 once the trailing spacing is removed below.
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        // The loop added spacing after every child, the last included. An empty group added none,
        // so taking it off would cut into the padding.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        // Keeps preferred from falling below the minimum, so the range interpolated in
        // SetChildrenAlongAxis is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = Node.Size[axis];
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);

        if (alongOtherAxis)
        {
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner size, others get their preferred size up to
                // that limit, and neither goes below its minimum. With size 100 and inner size 80,
                // a child preferring 30 gets 30, or 80 if flexible; a minimum of 90 gives 90 and
                // overflows.
                var required = MathF.Max(min, MathF.Min(innerSize, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is aligned within its cell. A child of 30
                    // in a cell of 80 is shifted by 25 when centred.
                    var offsetInCell = (required - child.Size[axis]) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        var position = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        // The stored total already contains padding and spacing, so this is space that is truly
        // left over.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // If no child can grow, the whole block is moved by the alignment. Padding is
            // subtracted from the total because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0)
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }

        var minMaxLerp = 0f;
        // Equal totals would divide by zero. Otherwise the factor runs from 0 at the minimum total
        // to 1 at the preferred one: with totals 100 and 200 and a size of 150 it is 0.5, and a
        // child between 20 and 60 gets 40. Below the minimum it stays 0, so children keep their
        // minimum and overflow.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            // The flexible part adds something only when the size exceeds the preferred total,
            // since the multiplier is 0 otherwise.
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var offsetInCell = (childSize - child.Size[axis]) * alignment;
                SetChildAlongAxis(child, axis, position + offsetInCell);
            }

            // Advances by the cell, not by the child's own size, so an uncontrolled child smaller
            // than its cell does not pull the next one closer.
            position += childSize + spacing;
        }
    }

    private static void GetChildSizes(Node child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // A child the group may not resize counts its current size as both minimum and
            // preferred, so its cell is not squeezed when space is short.
            min = child.Size[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, (Axis)axis);
            preferred = LayoutUtility.GetPreferredSize(child, (Axis)axis);
            flexible = LayoutUtility.GetFlexibleSize(child, (Axis)axis);
        }

        // Raises a weight of 0 to 1 but leaves a 3 at 3. It also applies to uncontrolled children,
        // whose cells then grow while they keep their size.
        if (forceExpand)
            flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Lays its children out left to right. Main loop only.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Collects the children first, because CalcAlongAxis reads that list.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, isVertical: false);
    }

    /// <summary>
    /// For a row, height is the cross axis, so the tallest child sets the totals.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: false);
}

/// <summary>Lays its children out top to bottom. Main loop only.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // For a column, width is the cross axis, so the widest child sets the totals.
        CalcAlongAxis(0, isVertical: true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, isVertical: true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, isVertical: true);

    /// <summary>
    /// Stacks the children downwards from the top, using the height totals of
    /// CalculateLayoutInputVertical.
    /// </summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, isVertical: true);
}
