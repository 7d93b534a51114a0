using System.Globalization;

namespace Pellamoor.Wallet;

/// <summary>
/// The withdrawal's rules: coins go out in whole units of 200, each shown as 1 yuan, at least one
/// unit. The live tip under the amount and the checks before an application. Stateless.
/// </summary>
public static class TakeOutRules
{
    public const int CoinsPerYuan = 200;

    public const string AtLeastOneUnitTip = "提现友币必须大于200";
    public const string OverBalanceTip = "超出友币余额了";
    public const string YuanTip = "可提现{0}元";

    public const string NoAmount = "请填写提现金额";
    public const string NoAccount = "请填绑定支付宝账号";
    public const string Unreadable = "提现错误";
    public const string BelowOneUnit = "提现友币小于200";

    /// <summary>
    /// The tip for the typed <paramref name="text"/> against the user's <paramref name="coin"/>, or
    /// null when the text is not a number (the tip stays as it is).
    /// </summary>
    public static string? Tip(string? text, double coin)
    {
        if (string.IsNullOrEmpty(text))
            return AtLeastOneUnitTip;
        if (!TryRead(text, out var x))
            return null;
        if (coin < x)
            return OverBalanceTip;
        var units = Units(x);
        return units > 0 ? YuanTip.Replace("{0}", units.ToString("0", CultureInfo.InvariantCulture), StringComparison.Ordinal) : AtLeastOneUnitTip;
    }

    /// <summary>
    /// The coins an application for <paramref name="text"/> sends (whole units, rounded down), or the
    /// refusal to toast. The balance is not checked here: the service decides on it.
    /// </summary>
    public static (float Amount, string? Refusal) Check(string? text, string? account)
    {
        if (string.IsNullOrEmpty(text))
            return (0, NoAmount);
        if (string.IsNullOrEmpty(account))
            return (0, NoAccount);
        // An amount too large for a number would go out as "∞"; it is as unreadable as a word.
        if (!TryRead(text, out var x) || float.IsInfinity(x))
            return (0, Unreadable);
        if (!(x >= CoinsPerYuan))
            return (0, BelowOneUnit);
        return ((float)(Units(x) * CoinsPerYuan), null);
    }

    /// <summary>Whole units of <paramref name="coins"/>, rounded toward zero.</summary>
    public static double Units(float coins) => Math.Truncate(coins / (double)CoinsPerYuan);

    private static bool TryRead(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
