using System.Text.Json;
using System.Text.Json.Nodes;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Signin;

namespace Pellamoor.Wallet;

/// <summary>
/// The wallet's state: the wallet record last loaded (offers, balance, bound account), the chosen
/// payment type and offer. Creates recharge orders on the service and hands Alipay orders to the
/// native bridge, unchanged. Main loop only.
/// </summary>
public sealed class RechargeDataManager
{
    public const int AliPayType = 2;
    public const int WeChatPayType = 1;

    private static RechargeDataManager? instance { get => AppScope.Find<RechargeDataManager>(); set => AppScope.Put(value); }

    private readonly IConsoleLog? console;

    private RechargeDataManager(IConsoleLog? console)
    {
        this.console = console;
    }

    /// <summary>The app's manager (made by the composition root); one without a log is made on first use outside an app.</summary>
    public static RechargeDataManager Instance => instance ??= new RechargeDataManager(null);

    /// <summary>Makes the app's manager, writing to <paramref name="console"/>.</summary>
    public static RechargeDataManager Create(IConsoleLog console)
    {
        ArgumentNullException.ThrowIfNull(console);
        return instance = new RechargeDataManager(console);
    }

    /// <summary>Drops the single instance (the composition root on dispose, tests).</summary>
    public static void Reset() => instance = null;

    /// <summary>The wallet record last loaded; none until a load succeeded. The withdrawal page reads and changes it too.</summary>
    public RechagePageInfo? rechageInfo;

    public int currentPayType = AliPayType;

    public RechageInfo? currentSelectedRechageInfo;

    public RechagePageInfo? RechageInfo
    {
        get => rechageInfo;
        set => rechageInfo = value;
    }

    public RechageInfo? CurrentSelectedRechageInfo => currentSelectedRechageInfo;

    /// <summary>Loads the wallet record: the callback gets it (and it is kept), or none on a failure (the old one stays).</summary>
    public void GetRechargeData(Action<RechagePageInfo?>? onSuccessCallBack)
    {
        RequestManager.GetInstance().GetUserWalletInfo(
            info =>
            {
                rechageInfo = info;
                onSuccessCallBack?.Invoke(info);
            },
            message =>
            {
                console?.Error("GetRechargeData: " + message);
                onSuccessCallBack?.Invoke(null);
            });
    }

    public void SelectItemChange(RechageInfo? info) => currentSelectedRechageInfo = info;

    /// <summary>
    /// Orders the chosen offer with the chosen payment type; an Alipay order's text goes to the
    /// bridge as the service sent it, and <paramref name="callBack"/> gets the payment's outcome.
    /// Without a chosen offer nothing happens; a refused order is logged and reported to nobody.
    /// </summary>
    public void EnterRecharge(Action<bool, string>? callBack)
    {
        if (currentSelectedRechageInfo is not { } chosen)
            return;
        var payType = currentPayType;
        RequestManager.GetInstance().UserRecharge(chosen.amount, payType, chosen.price, result =>
        {
            if (OrderText(result) is not { } orderInfo)
            {
                console?.Error("创建订单失败=" + (result is null ? "data null" : result.message));
                return;
            }

            console?.Info("订单信息=" + orderInfo);
            // A WeChat order has no payment call on this client.
            if (payType != AliPayType)
                return;
            if (AndroidConnect.Instance is not { } bridge)
            {
                console?.Error("EnterRecharge: no native bridge");
                return;
            }

            bridge.aliPay(orderInfo, (success, message) => callBack?.Invoke(success, message));
        }, message => console?.Error("创建订单失败=" + message));
    }

    /// <summary>
    /// The order text of an accepted order: the envelope's data as text. A refusal (any code but
    /// 200) or an order without text is no order, so nothing is handed to the payment layer.
    /// </summary>
    public static string? OrderText(RequestResult? result)
    {
        if (result is not { code: 200, data: { } data })
            return null;
        var text = data is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : data.ToJsonString();
        return text.Length == 0 ? null : text;
    }
}
