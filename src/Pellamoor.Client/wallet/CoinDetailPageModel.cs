using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>One row of the ledger: a coin movement (<see cref="type"/> 0) or a withdrawal (2). A plain value.</summary>
public sealed class CoinDetailPageModel
{
    public const int Movement = 0;
    public const int Withdrawal = 2;

    public int type;
    public CoinDeital? deitalInfo;
    public CoinTakeOutDeital? takeOutInfo;
}
