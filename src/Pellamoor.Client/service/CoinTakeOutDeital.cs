namespace Pellamoor.Service;

/// <summary>One withdrawal.</summary>
public sealed class CoinTakeOutDeital
{
    /// <summary>Amount in yuan.</summary>
    public double price;

    public string? id;
    public string? createTime;

    /// <summary>1 under review, 2 paid out.</summary>
    public int status;
}
