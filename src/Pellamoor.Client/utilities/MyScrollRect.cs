using Pellamoor.Platform.UI;

namespace Pellamoor.Utilities;

/// <summary>
/// A scroll view that tells its owner when a drag starts, moves and ends, before scrolling as any
/// scroll view does; the wheel only scrolls. Main loop only.
/// </summary>
public sealed class MyScrollRect : ScrollRect
{
    public Action? OnBeginDragEvent;
    public Action? OnDragEvent;
    public Action? OnEndDragEvent;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        OnBeginDragEvent?.Invoke();
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        OnDragEvent?.Invoke();
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        OnEndDragEvent?.Invoke();
        base.OnEndDrag(eventData);
    }
}
