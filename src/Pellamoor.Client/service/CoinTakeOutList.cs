namespace Pellamoor.Service;

/// <summary>One page of the withdrawal history.</summary>
public sealed class CoinTakeOutList
{
    public string? total;
    public List<CoinTakeOutDeital>? list;
}
