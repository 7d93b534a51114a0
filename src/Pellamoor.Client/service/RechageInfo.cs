namespace Pellamoor.Service;

/// <summary>One recharge offer.</summary>
public sealed class RechageInfo
{
    /// <summary>Coins credited.</summary>
    public int amount;

    public string? id;
    public string? name;

    /// <summary>Price in yuan.</summary>
    public double price;
}
