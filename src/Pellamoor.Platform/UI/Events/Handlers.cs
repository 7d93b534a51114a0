namespace Pellamoor.Platform.UI;

// A component receives a pointer event by implementing the interface. An event goes to the nearest
// node, from the one under the pointer up the tree, that has an enabled component implementing it;
// every such component on that node gets it.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Called on the node that took the press when the pointer is released (also after a drag).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Down and up on this handler with no drag between them.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// The press this node took ended without a click: it turned into a drag of another handler (a row
/// pressed while the list scrolls), or the pointer was lost. Comes before <see cref="IPointerUpHandler"/>.
/// </summary>
public interface IPointerCancelHandler
{
    void OnPointerCancel(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>A press went down under a possible drag handler (a scroll view stops its inertia here).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>A drag handler: the node that implements it receives the drag of a press made on or below it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>
/// A drag handler that takes only some drags: one that declines lets the drag go to the next drag
/// handler up the tree (a sideways strip inside a list row leaves vertical drags to the list).
/// </summary>
public interface IDragDirectionFilter
{
    /// <param name="totalDelta">The pointer's movement from the press to the moment the drag begins.</param>
    bool AcceptsDrag(System.Numerics.Vector2 totalDelta);
}

/// <summary>The mouse wheel over this node.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
