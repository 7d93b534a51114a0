namespace Pellamoor.Service;

/// <summary>The wallet page: recharge offers, balance and the bound Alipay account.</summary>
public sealed class RechagePageInfo
{
    /// <summary>The recharge offers, in display order.</summary>
    public List<RechageInfo>? list;

    public float balance;

    /// <summary>The bound Alipay account; empty or none when none is bound.</summary>
    public string? account;
}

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

/// <summary>One page of the coin ledger.</summary>
public sealed class CoinDeitalList
{
    public string? total;
    public List<CoinDeital>? list;
}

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

/// <summary>One page of the withdrawal history.</summary>
public sealed class CoinTakeOutList
{
    public string? total;
    public List<CoinTakeOutDeital>? list;
}
