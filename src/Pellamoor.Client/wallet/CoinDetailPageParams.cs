using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>The list settings of the ledger with its row template.</summary>
public sealed class CoinDetailPageParams : ListParams
{
}
