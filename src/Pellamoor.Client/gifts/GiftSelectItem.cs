using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Gifts;

/// <summary>The tap target on a gift cell's root; hands taps to its grid. Main loop only.</summary>
public sealed class GiftSelectItem : Behaviour
{
    /// <summary>The receiver of a cell's taps.</summary>
    public interface IItemClickListener
    {
        void OnItemClicked(GiftSelectItem item);
    }

    public IItemClickListener? ClickListener { get; set; }

    public void OnItemClick() => ClickListener?.OnItemClicked(this);
}
