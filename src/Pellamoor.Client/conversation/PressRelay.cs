using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>Hands a node's press, release, enter and exit to actions (the talk button and the cancel area). Main loop only.</summary>
public sealed class PressRelay : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Action? Pressed { get; set; }

    public Action? Released { get; set; }

    public Action? Entered { get; set; }

    public Action? Exited { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Pressed?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => Released?.Invoke();

    public void OnPointerEnter(PointerEventData eventData) => Entered?.Invoke();

    public void OnPointerExit(PointerEventData eventData) => Exited?.Invoke();
}
