using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Signin;

/// <summary>
/// The bridge to the native account and payment layer: calls named methods of the native layer and
/// takes its answers, which arrive as text messages addressed to the object "AndroidConnect" on the
/// main loop. Alipay results are mapped to a success flag and a text for the pending
/// <see cref="Paycallback"/>; the WeChat calls only reach the diagnostic text. Every failure of a
/// native call ends in <see cref="logText"/>, never in an exception. Main loop only, except
/// <see cref="logText"/>, which any thread may write.
/// </summary>
public sealed class AndroidConnect
{
    public const string ObjectName = "AndroidConnect";
    public const string AliPayMethod = "AliPay";
    public const string WeChatPayMethod = "WeChatPayReq";
    public const string IsWechatInstalledMethod = "IsWechatInstalled";
    public const string WechatLoginMethod = "OpenWechatLogin";
    public const string AlipayCallBckName = "AlipayCallBck";
    public const string WXCallbackName = "WXCallback";
    public const string OnTouchName = "OnTouch";

    /// <summary>Alipay result codes and what the payer is told; any other text is "支付未完成！".</summary>
    public static readonly IReadOnlyDictionary<string, (bool Success, string Message)> AlipayResults =
        new Dictionary<string, (bool, string)>(StringComparer.Ordinal)
        {
            ["9000"] = (true, "支付成功！"),
            ["4000"] = (false, "系统异常！"),
            ["6001"] = (false, "用户取消！"),
            ["6002"] = (false, "网络异常！"),
        };

    public const string UnfinishedText = "支付未完成！";

    private readonly INativeBridge native;
    private readonly IConsoleLog console;
    private readonly string weChatAppId;
    private readonly string packageName;
    private IDisposable? registration;

    private AndroidConnect(INativeBridge native, IConsoleLog console, string weChatAppId, string packageName)
    {
        this.native = native;
        this.console = console;
        this.weChatAppId = weChatAppId;
        this.packageName = packageName;
    }

    /// <summary>The single instance, or null before the composition root made it.</summary>
    public static AndroidConnect? Instance { get => AppScope.Find<AndroidConnect>(); private set => AppScope.Put(value); }

    /// <summary>The on-screen diagnostic text.</summary>
    public DiagnosticText logText { get; } = new();

    /// <summary>The native layer the methods are called on; null until <see cref="Init"/>.</summary>
    public INativeBridge? jo { get; private set; }

    /// <summary>Receives the pending Alipay result; stays set after a result, so a repeated answer reports again.</summary>
    public Action<bool, string>? Paycallback { get; set; }

    /// <summary>Test buttons of the bridge's diagnostic view, when it has one: WeChat pay, installed check, login.</summary>
    public Button? paybtn { get; set; }

    public Button? check { get; set; }

    public Button? login { get; set; }

    /// <summary>Kept for the diagnostic view; attached to nothing.</summary>
    public Button? alipayBtn { get; set; }

    /// <summary>Creates the single instance over <paramref name="native"/> and starts it.</summary>
    public static AndroidConnect Create(INativeBridge native, IConsoleLog console, string weChatAppId, string packageName)
    {
        ArgumentNullException.ThrowIfNull(native);
        ArgumentNullException.ThrowIfNull(console);
        Instance?.Stop();
        Instance = new AndroidConnect(native, console, weChatAppId ?? "", packageName ?? "");
        Instance.Start();
        return Instance;
    }

    /// <summary>Drops the single instance and stops receiving the native layer's messages.</summary>
    public static void Reset()
    {
        Instance?.Stop();
        Instance = null;
    }

    /// <summary>Attaches the test buttons that exist, then takes the native layer.</summary>
    public void Start()
    {
        paybtn?.OnClick.AddListener(paybtnEvent);
        check?.OnClick.AddListener(payCheckbtnEvent);
        login?.OnClick.AddListener(WXLogin);
        Init();
    }

    /// <summary>Takes the native layer and receives the messages it sends to "AndroidConnect".</summary>
    public void Init()
    {
        jo = native;
        registration?.Dispose();
        registration = native.RegisterObject(ObjectName, OnNativeMessage);
    }

    /// <summary>
    /// Starts an Alipay payment of <paramref name="orderInfo"/>; <paramref name="paycallback"/> replaces
    /// any pending receiver. A failing call shows its error in <see cref="logText"/> and reports nothing.
    /// </summary>
    public void aliPay(string orderInfo, Action<bool, string>? paycallback)
    {
        Paycallback = paycallback;
        logText.Value = "订单信息=";
        logText.Append(orderInfo ?? "");
        Invoke(AliPayMethod, orderInfo ?? "", ObjectName, AlipayCallBckName);
    }

    public void WXPay() =>
        Invoke(WeChatPayMethod, weChatAppId, "", "", packageName, "", "", "", ObjectName, WXCallbackName);

    public void CheckWX()
    {
        try
        {
            var installed = RequireNative().Call<bool>(IsWechatInstalledMethod);
            logText.Append(installed ? "True" : "False");
        }
        catch (Exception e) when (e is NativeCallException or InvalidCastException or NullReferenceException)
        {
            ShowFailure(IsWechatInstalledMethod, e);
        }
    }

    public void WXLogin() => Invoke(WechatLoginMethod, ObjectName, WXCallbackName);

    public void paybtnEvent() => WXPay();

    public void payCheckbtnEvent() => CheckWX();

    public void WXCallback(string str)
    {
        console.Info("WXCallback");
        logText.Append(str ?? "");
    }

    /// <summary>The Alipay answer: shown in <see cref="logText"/>, then mapped for the pending receiver.</summary>
    public void AlipayCallBck(string result)
    {
        logText.Value = "支付宝sdk返回：" + result;
        try
        {
            AliPayHandleResult(result);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logText.Value = "解析json失败：" + e.Message;
            console.Error("AlipayCallBck: " + e);
        }
    }

    public void OnTouch(string str) => logText.Append(str ?? "");

    /// <summary>Passes the meaning of <paramref name="aliPayResult"/> (compared whole) to <see cref="Paycallback"/>; dropped when none waits.</summary>
    public void AliPayHandleResult(string aliPayResult)
    {
        var (success, message) = Map(aliPayResult);
        Paycallback?.Invoke(success, message);
    }

    /// <summary>The meaning of an Alipay result code.</summary>
    public static (bool Success, string Message) Map(string? aliPayResult) =>
        aliPayResult is not null && AlipayResults.TryGetValue(aliPayResult, out var known) ? known : (false, UnfinishedText);

    private void OnNativeMessage(string method, string text)
    {
        switch (method)
        {
            case AlipayCallBckName:
                AlipayCallBck(text);
                break;
            case WXCallbackName:
                WXCallback(text);
                break;
            case OnTouchName:
                OnTouch(text);
                break;
            default:
                console.Error($"native message to {ObjectName}.{method} has no receiver");
                break;
        }
    }

    private void Invoke(string method, params string[] args)
    {
        try
        {
            RequireNative().Call(method, args);
        }
        catch (NativeCallException e)
        {
            ShowFailure(method, e);
        }
    }

    private INativeBridge RequireNative() =>
        jo ?? throw new NativeCallException("the native layer is not taken yet (Init has not run)");

    private void ShowFailure(string method, Exception e)
    {
        logText.Value = e.Message;
        console.Error($"native {method} failed: {e.Message}");
    }

    private void Stop()
    {
        registration?.Dispose();
        registration = null;
        paybtn?.OnClick.RemoveListener(paybtnEvent);
        check?.OnClick.RemoveListener(payCheckbtnEvent);
        login?.OnClick.RemoveListener(WXLogin);
    }
}
