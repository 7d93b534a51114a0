using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>One rule of the rules page: an icon, a name and a description. Display only.</summary>
public sealed class BenefitsItem : Behaviour
{
    public Image icon = null!;
    public Text nameText = null!;
    public Text descText = null!;
}
