namespace Pellamoor.Service;

/// <summary>One entry of the coin ledger.</summary>
public sealed class CoinDeital
{
    /// <summary>Coins moved; the sign shown follows from <see cref="type"/>.</summary>
    public double amount;

    public string? id;

    /// <summary>Balance after the entry.</summary>
    public double balance;

    public string? createTime;

    /// <summary>Gift id for gift entries.</summary>
    public string? typeId;

    /// <summary>Id of the other user.</summary>
    public string? targetId;

    /// <summary>1 message sent, 2 message received, 3 gift given, 4 gift received, 5 withdrawal, 6 recharge.</summary>
    public int type;

    /// <summary>The other user's nickname, when the service knows one.</summary>
    public string? targetNick;
}
