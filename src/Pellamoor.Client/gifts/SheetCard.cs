using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Gifts;

/// <summary>
/// Keeps taps on the sheet's card (outside its buttons and cells) on the card: a click is handed to
/// the nearest ancestor that handles it, and without this the dimmed background around the card
/// would take it and close the sheet. Main loop only.
/// </summary>
public sealed class SheetCard : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
    }
}
