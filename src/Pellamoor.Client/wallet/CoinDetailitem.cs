using System.Globalization;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>
/// One ledger row's texts: title, signed amount, time and balance after the movement. A kind or state
/// the ledger does not know shows only its time (and balance): the title and amount are emptied, so a
/// recycled row never shows another entry's. Main loop only.
/// </summary>
public sealed class CoinDetailitem : Behaviour
{
    public Text tital_text = null!;
    public Text coin_text = null!;
    public Text time = null!;
    public Text balance = null!;

    public void Init(CoinDetailPageModel? model)
    {
        switch (model)
        {
            case { type: CoinDetailPageModel.Withdrawal, takeOutInfo: { } takeOut }:
                HandleTakeOutDetail(takeOut);
                break;
            case { type: CoinDetailPageModel.Movement, deitalInfo: { } detail }:
                HandleDetail(detail);
                break;
        }
    }

    public void HandleDetail(CoinDeital d)
    {
        if (Describe(d, id => Gifts.GiftManager.instence?.FindByid(id)?.name) is { } row)
        {
            tital_text.Value = row.Title;
            coin_text.Value = row.Sign + Number(d.amount) + "友币";
            coin_text.Color = row.Sign == "+" ? Theme.Primary : Theme.TextPrimary;
        }
        else
        {
            tital_text.Value = "";
            coin_text.Value = "";
        }

        time.Value = d.createTime ?? "";
        balance.Value = "余额" + Number(d.balance) + "友币";
    }

    public void HandleTakeOutDetail(CoinTakeOutDeital t)
    {
        var title = t.status switch
        {
            1 => "提现审核中",
            2 => "提现成功",
            _ => null,
        };
        tital_text.Value = title ?? "";
        coin_text.Value = title is null ? "" : "提现" + Number(t.price) + "元";
        coin_text.Color = Theme.TextPrimary;
        time.Value = t.createTime ?? "";
        balance.Value = "";
    }

    /// <summary>The title and sign of a movement kind, or none for a kind the ledger does not know.</summary>
    /// <summary>
    /// The title and sign of a movement. People are named by nickname and gifts by their catalogue
    /// name; only where neither is known does the row fall back to the bare id.
    /// </summary>
    public static (string Title, string Sign)? Describe(CoinDeital d, Func<string?, string?>? giftName = null)
    {
        var who = string.IsNullOrEmpty(d.targetNick) ? "ID：" + d.targetId : d.targetNick;
        var gift = "「" + (giftName?.Invoke(d.typeId) is { Length: > 0 } name ? name : "礼物" + d.typeId) + "」";
        return d.type switch
        {
            1 => ("发送消息给" + who, "-"),
            2 => ("收到" + who + "的消息", "+"),
            3 => ("送给" + who + gift, "-"),
            4 => ("收到" + who + "送的" + gift, "+"),
            5 => ("提现", "-"),
            6 => ("充值成功", "+"),
            _ => null,
        };
    }

    private static string Number(double value) => value.ToString("G15", CultureInfo.InvariantCulture);
}
