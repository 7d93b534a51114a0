using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>The touch handling of a search row: a tap opens the dialog at the row's message. Main loop only.</summary>
public sealed class SearchResultItemBehaviour : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerCancelHandler, IPointerClickHandler
{
    public SearchHit? Hit;

    /// <summary>The row's card; greyed while pressed.</summary>
    public Image? background;

    internal SearchResultScrollView? List;

    public void OnPointerDown(PointerEventData eventData) => ShowPressed(true);

    public void OnPointerUp(PointerEventData eventData) => ShowPressed(false);

    public void OnPointerCancel(PointerEventData eventData) => ShowPressed(false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Hit is { } hit)
            List?.HitChosen?.Invoke(hit);
    }

    private void ShowPressed(bool pressed)
    {
        if (background is not null)
            background.Color = pressed ? Shell.Theme.ButtonNeutral : Shell.Theme.Card;
    }
}
