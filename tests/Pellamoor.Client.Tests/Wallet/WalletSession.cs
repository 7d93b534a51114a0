using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Wallet;

namespace Pellamoor.Client.Tests.Wallet;

/// <summary>
/// A new user signed in through quick entry against a real local service, with steps for the wallet:
/// open it from the recharge prompt, pay an order the way the payment sandbox does (the order text the
/// bridge was handed goes to the service's sandbox as it is), read texts by node path.
/// </summary>
internal sealed class WalletSession : IAsyncDisposable
{
    private readonly HttpClient http = Pellamoor.Service.HttpManager.CreateClient();

    private WalletSession(LocalServiceRun service, ClientAppFixture app)
    {
        Service = service;
        App = app;
    }

    public LocalServiceRun Service { get; }

    public ClientAppFixture App { get; }

    public FakeNativeBridge Native => App.Devices.Native;

    public RechargePagePanel Page => (RechargePagePanel)App.Panels.PanelCatch[PanelName.WalletRechargePage];

    public double UserCoin => LoginManager.GetInstance().LoginInfo!.user!.coin;

    public static async Task<WalletSession> SignedInAsync()
    {
        var service = await LocalServiceRun.StartAsync();
        var app = new ClientAppFixture(devices =>
        {
            devices.Settings.SetString("isAggreeAppServer", "1");
            devices.Permissions.Grant(Permissions.FineLocation);
        }, config: service.Config);
        app.Click("**/argeenToggle");
        app.Click("**/phoneQuickEnterBtn");
        app.RunUntil(() => app.IsVisible("**/FirstInfoSetPage/**/enterBtn"), "first profile page");
        app.Click("**/enterBtn");
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is Pellamoor.Discovery.MainPagePanel, "main page");
        return new WalletSession(service, app);
    }

    /// <summary>Opens the wallet the way a paid message that could not be paid does, and waits for its offers.</summary>
    public void OpenWalletFromPrompt()
    {
        Toast.Instance!.ShowRechareToast();
        App.Frame();
        App.Click("**/coinRecharetoast/**/enterRecharge");
        App.RunUntil(() => App.IsVisible("**/itemParent/RechargeItem0"), "the wallet's offers");
    }

    public string TextOf(string pattern) => App.Visible(pattern).GetComponent<Text>()!.Value;

    /// <summary>Taps pay and waits until the bridge handed an order to the native layer; returns it.</summary>
    public string PayAndTakeOrder()
    {
        var before = AliPayCalls().Count;
        App.Click("**/enterRechargeBtn");
        App.RunUntil(() => AliPayCalls().Count > before, "the order at the native layer");
        return AliPayCalls()[^1][0];
    }

    /// <summary>Pays <paramref name="order"/> at the service's sandbox; true when it accepted.</summary>
    public async Task<bool> PayAtSandbox(string order)
    {
        using var body = new StringContent(order, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = await http.PostAsync(Service.Service.BaseUrl + "sandbox/alipay/pay", body);
        return (await reply.Content.ReadAsStringAsync()).Contains("\"code\":200", StringComparison.Ordinal);
    }

    /// <summary>The native layer answers the payment with <paramref name="code"/>.</summary>
    public void Answer(string code)
    {
        // The answer comes from the host, which drives the loop; callers often just awaited the sandbox.
        App.Loop.ClaimMainThread();
        Assert.True(Native.Deliver(AndroidConnect.ObjectName, AndroidConnect.AlipayCallBckName, code));
        App.Frame();
    }

    /// <summary>Recharges the offer at <paramref name="index"/> all the way and waits for the balance to show <paramref name="expectedBalance"/>.</summary>
    public async Task Recharge(int index, string expectedBalance)
    {
        App.Click($"**/itemParent/RechargeItem{index}");
        var order = PayAndTakeOrder();
        Assert.True(await PayAtSandbox(order));
        Answer("9000");
        App.RunUntil(() => TextOf("**/balanceText") == expectedBalance, "balance " + expectedBalance);
    }

    public List<string[]> AliPayCalls() => Native.Calls.Where(c => c.Method == "AliPay").Select(c => c.Args).ToList();

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        http.Dispose();
        await Service.DisposeAsync();
    }
}
