using Pellamoor.Platform.UI;

namespace Pellamoor.Discovery;

/// <summary>The list parameters of the user lists (the platform's, with the row template).</summary>
public sealed class MainPageParams : ListParams
{
}
