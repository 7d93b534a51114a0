/*
 * Routes each host call through a PointerEventData kept per pointer id, which remembers the press,
 * drag and hover nodes between calls. Down and move raycast the canvas tree and refresh hover,
 * then climb from a node to the nearest enabled handler with FindHandler or FindDragHandler, and
 * Execute notifies its components. PointerUp and PointerCancel answer the pressed and dragging
 * nodes before EndPress clears them. OnNodeDetached drops stored nodes that leave the tree, so
 * later events do not go to them.
 */
using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// Turns the host's pointer input into handler calls: hit testing, press, click, drag, hover and
/// wheel. One state per pointer id. Main loop only.
/// </summary>
internal sealed class EventRouter
{
    private readonly UiRoot root;
    /// <summary>
    /// The entry for id 0 outlives a release, so its hover carries on between presses; other ids
    /// are removed when their press ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();

    public EventRouter(UiRoot root)
    {
        this.root = root;
    }

    /// <summary>The topmost raycast target at <paramref name="point"/>, or null.</summary>
    public Node? Raycast(Vector2 point) => Raycast(root.Canvas, point);

    /// <summary>
    /// Looks up without Get, so asking about an unknown id creates no entry.
    /// </summary>
    public bool IsPressed(int pointerId) => pointers.TryGetValue(pointerId, out var data) && data.IsPressed;

    public void PointerDown(Vector2 position, int pointerId)
    {
        var data = Get(pointerId);
        if (data.IsPressed)
            PointerUp(data.Position, pointerId);
        data.Position = position;
        data.Delta = Vector2.Zero;
        // The drag threshold is measured from this point, and it stays fixed until the next press.
        data.PressPosition = position;
        data.PressTime = root.Time;
        data.Used = false;
        var hit = Raycast(position);
        data.Target = hit;
        root.RaisePointerPressed(hit);
        UpdateHover(data, hit);

        // Through the root, so it stops naming the field: a stale focus would swallow the next back key.
        if (root.Focused is { } focused && (hit is null || !hit.IsSelfOrDescendantOf(focused.Node)))
            root.SetFocus(null);

        // Set only after hover and focus have been updated, so enter and exit handlers called by
        // this press still see IsPressed as false.
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.PointerDrag = null;
        data.RawPointerPress = hit;

        // Unlike the other events, this one goes to every ancestor: which node will drag is
        // unknown until PointerMove has a direction to offer the filters.
        for (var n = hit; n is not null; n = n.Parent)
            Execute<IInitializePotentialDragHandler>(n, h => h.OnInitializePotentialDrag(data));

        // Without a down handler, the nearest click handler is remembered as the pressed node but
        // not called yet; PointerUp compares it with the click handler found at release.
        var pressNode = FindHandler<IPointerDownHandler>(hit);
        if (pressNode is not null)
            Execute<IPointerDownHandler>(pressNode, h => h.OnPointerDown(data));
        else
            pressNode = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = pressNode;
        root.MarkRedraw();
    }

    public void PointerMove(Vector2 position, int pointerId)
    {
        var data = Get(pointerId);
        // Has to be computed before Position is overwritten, or it would be zero.
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.Target = hit;
        UpdateHover(data, hit);
        if (!data.IsPressed)
            return;

        if (!data.Dragging)
        {
            // Distance is taken from the press, not from the last event, so slow movement adds up.
            // With a threshold of 10 and steps of 4 to the right, the totals are 4, 8 and 12, and
            // the third step starts the drag.
            var total = position - data.PressPosition;
            if (total.Length() < root.DragThreshold)
                return;
            // Crossing the threshold costs the click even if no node takes the drag. Dragging then
            // stays false, so later moves beyond the threshold search again with their new total.
            data.EligibleForClick = false;
            // The search starts where the press began, not at the node now under the pointer.
            var dragNode = FindDragHandler(data.RawPointerPress, total);
            if (dragNode is null)
                return;
            data.Dragging = true;
            data.PointerDrag = dragNode;
            // A drag by another node takes the press away from the pressed one. Clearing
            // PointerPress keeps PointerUp from sending it a second OnPointerUp; a node that drags
            // its own press keeps it until release.
            if (data.PointerPress is { } press && !ReferenceEquals(press, dragNode))
            {
                Execute<IPointerCancelHandler>(press, h => h.OnPointerCancel(data));
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.PointerPress = null;
            }

            Execute<IBeginDragHandler>(dragNode, h => h.OnBeginDrag(data));
        }

        // Read again from data because OnNodeDetached may have cleared it. The move that begins a
        // drag also delivers its first OnDrag.
        if (data.PointerDrag is { } drag)
            Execute<IDragHandler>(drag, h => h.OnDrag(data));
        root.MarkRedraw();
    }

    public void PointerUp(Vector2 position, int pointerId)
    {
        var data = Get(pointerId);
        // A release without a press only refreshes position and hover.
        if (!data.IsPressed)
        {
            PointerMove(position, pointerId);
            return;
        }

        // Movement up to the release counts as a move first. With a threshold of 10, a press at x
        // 0 released at x 30 with no event between them is no click.
        if (position != data.Position)
            PointerMove(position, pointerId);
        var hit = Raycast(position);
        data.Target = hit;
        // Read after the move above, which may have handed the press to a drag and cleared it.
        var press = data.PointerPress;
        if (press is not null)
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        var clickNode = FindHandler<IPointerClickHandler>(hit);
        // The release must lead to the very node that took the press. If a label with only a down
        // handler sits in a button with a click handler, the label is the pressed node and the
        // button the click node, so no click is sent.
        if (press is not null && data.EligibleForClick && ReferenceEquals(press, clickNode))
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        if (data.Dragging && data.PointerDrag is { } drag)
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));

        EndPress(data);
        // Pointers other than 0 end with their release, so their hovered nodes get exit events
        // before the entry goes.
        if (pointerId != 0)
        {
            UpdateHover(data, null);
            pointers.Remove(pointerId);
        }

        root.MarkRedraw();
    }

    /// <summary>The pointer is gone (the window lost it): the press ends without a click.</summary>
    public void PointerCancel(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var data))
            return;
        if (data.IsPressed)
        {
            if (data.PointerPress is { } press)
            {
                Execute<IPointerCancelHandler>(press, h => h.OnPointerCancel(data));
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            }

            if (data.Dragging && data.PointerDrag is { } drag)
                Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        }

        // Clears the press before hover, so exit handlers see a pointer that is no longer pressed.
        EndPress(data);
        UpdateHover(data, null);
        pointers.Remove(pointerId);
        root.MarkRedraw();
    }

    /// <summary>Forgets the press and the drag of <paramref name="data"/>, once they have been answered.</summary>
    private static void EndPress(PointerEventData data)
    {
        data.IsPressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        data.EligibleForClick = false;
    }

    public void Wheel(Vector2 position, Vector2 notches)
    {
        // A throwaway object outside the pointers table, so scrolling leaves a press or hover in
        // progress untouched.
        var data = new PointerEventData(-1) { Position = position, ScrollDelta = notches };
        var hit = Raycast(position);
        data.Target = hit;
        for (var n = hit; n is not null; n = n.Parent)
        {
            if (!HasEnabled<IScrollHandler>(n))
                continue;
            // Filters see one axis only, and vertical wins: notches (2, -1) are offered as (0,
            // -1), and (2, 0) as (2, 0). The handler still gets both in ScrollDelta. A node that
            // declines passes the wheel to its ancestors.
            if (!Accepts(n, notches.Y != 0 ? new Vector2(0, notches.Y) : new Vector2(notches.X, 0)))
                continue;
            Execute<IScrollHandler>(n, h => h.OnScroll(data));
            break;
        }

        root.MarkRedraw();
    }

    /// <summary>Forgets presses and hover on nodes that left the tree.</summary>
    public void OnNodeDetached(Node node)
    {
        // Changes only the stored objects, not the dictionary, and sends no events to the
        // departing nodes.
        foreach (var data in pointers.Values)
        {
            if (data.PointerPress?.IsSelfOrDescendantOf(node) == true)
                data.PointerPress = null;
            if (data.PointerDrag?.IsSelfOrDescendantOf(node) == true)
            {
                data.PointerDrag = null;
                data.Dragging = false;
            }

            if (data.RawPointerPress?.IsSelfOrDescendantOf(node) == true)
                data.RawPointerPress = null;
            if (data.PointerEnter?.IsSelfOrDescendantOf(node) == true)
                data.PointerEnter = null;
        }
    }

    private PointerEventData Get(int pointerId)
    {
        if (!pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(pointerId);
            pointers[pointerId] = data;
        }

        return data;
    }

    /// <summary>
    /// Only the branches that differ are told. Moving from one row to its sibling exits the first
    /// and enters the second, while their shared list hears nothing.
    /// </summary>
    private void UpdateHover(PointerEventData data, Node? hit)
    {
        var old = data.PointerEnter;
        // A node that was destroyed or moved under another root gets no exit events.
        if (old is not null && (old.IsDestroyed || !ReferenceEquals(old.Root, root)))
            old = null;
        if (ReferenceEquals(old, hit))
            return;
        var common = CommonAncestor(old, hit);
        for (var n = old; n is not null && !ReferenceEquals(n, common); n = n.Parent)
            Execute<IPointerExitHandler>(n, h => h.OnPointerExit(data));
        // Assigned between the two loops, so exit handlers see the old node here and enter
        // handlers the new one.
        data.PointerEnter = hit;
        var entering = new List<Node>();
        for (var n = hit; n is not null && !ReferenceEquals(n, common); n = n.Parent)
            entering.Add(n);
        // The list was filled from the hit upwards, so walking it backwards enters parents before
        // their children.
        for (var i = entering.Count - 1; i >= 0; i--)
            Execute<IPointerEnterHandler>(entering[i], h => h.OnPointerEnter(data));
    }

    private static Node? CommonAncestor(Node? a, Node? b)
    {
        // With no shared ancestor, the loops in UpdateHover run all the way to the top of the
        // tree.
        if (a is null || b is null)
            return null;
        for (var x = a; x is not null; x = x.Parent)
        {
            if (b.IsSelfOrDescendantOf(x))
                return x;
        }

        return null;
    }

    private static Node? Raycast(Node node, Vector2 point)
    {
        // This test and the two below rule out the whole subtree, not just the node.
        if (!node.ActiveSelf)
            return null;
        if (node.CanvasGroup is { IsActiveAndEnabled: true, BlocksRaycasts: false })
            return null;
        if (node.RectMask is { IsActiveAndEnabled: true } && !node.WorldRect.Contains(point))
            return null;
        var children = node.Children;
        // Later siblings are tried first and count as being on top; a node's own graphics come
        // after all its children.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Raycast(children[i], point) is { } hit)
                return hit;
        }

        foreach (var component in node.Components)
        {
            if (component is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic && graphic.HitTest(point))
                return node;
        }

        return null;
    }

    private static Node? FindHandler<T>(Node? start)
        where T : class
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            if (HasEnabled<T>(n))
                return n;
        }

        return null;
    }

    /// <summary>
    /// A handler whose filters decline the direction is passed over, and the climb goes on to its
    /// parent.
    /// </summary>
    private static Node? FindDragHandler(Node? start, Vector2 totalDelta)
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            if (HasEnabled<IDragHandler>(n) && Accepts(n, totalDelta))
                return n;
        }

        return null;
    }

    /// <summary>A node takes a gesture unless every filtering component on it declines it.</summary>
    private static bool Accepts(Node node, Vector2 delta)
    {
        var anyFilter = false;
        foreach (var component in node.Components)
        {
            // A disabled filter counts as absent, so it cannot block a gesture.
            if (component is not IDragDirectionFilter filter || !component.IsActiveAndEnabled)
                continue;
            anyFilter = true;
            if (filter.AcceptsDrag(delta))
                return true;
        }

        return !anyFilter;
    }

    private static bool HasEnabled<T>(Node node)
        where T : class
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
            return false;
        foreach (var component in node.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
                return true;
        }

        return false;
    }

    private static void Execute<T>(Node node, Action<T> action)
        where T : class
    {
        if (node.IsDestroyed)
            return;
        var components = node.Components;
        if (components.Count == 1)
        {
            if (components[0] is T only && components[0].IsActiveAndEnabled)
                action(only);
            return;
        }

        // Loops over a copy so a handler may add or remove components. The enabled check happens
        // at each turn, so a component disabled by an earlier one is skipped.
        foreach (var component in components.ToArray())
        {
            if (component is T t && component.IsActiveAndEnabled)
                action(t);
        }
    }
}
