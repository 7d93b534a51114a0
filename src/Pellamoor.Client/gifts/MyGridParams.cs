using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Gifts;

/// <summary>The gift grid's settings: the platform's grid parameters plus the sheet's two buttons and the selection options.</summary>
public sealed class MyGridParams : GridParams
{
    public Button? sendButton;
    public Button? rechargeButton;
    public bool autoSelectFirstOnSelectionMode = true;
    public bool keepSelectionModeAfterDeletion = true;
    public bool freezeContentEndEdgeOnCountChange;
}
