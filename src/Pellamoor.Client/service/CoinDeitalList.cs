namespace Pellamoor.Service;

/// <summary>One page of the coin ledger.</summary>
public sealed class CoinDeitalList
{
    public string? total;
    public List<CoinDeital>? list;
}
