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
