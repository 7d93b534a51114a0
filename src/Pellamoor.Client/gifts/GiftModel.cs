using Pellamoor.Service;

namespace Pellamoor.Gifts;

/// <summary>One gift of the picker's grid and whether it is the selected one. Main loop only.</summary>
public sealed class GiftModel
{
    public const float SELECTED_SCALE_FACTOR = 0.8f;

    public GiftData giftData = new();

    public bool isSelected;

    public float ExpandedSubAmount { get; set; } = 1f;

    public float ExpandedRealAmount => isSelected ? ExpandedSubAmount * SELECTED_SCALE_FACTOR : ExpandedSubAmount;
}
