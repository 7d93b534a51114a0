using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// The wallet in the real window against the embedded service, driven through the automation
/// option: the wallet opened from the My page's coin counter, the first offer paid on the payment
/// sandbox sheet, the ledger, a second recharge, binding an account, a withdrawal of 200 coins, and
/// the My page's counter showing what is left.
/// Each step leaves a screenshot and a dump of the visible nodes in the test's folder.Path.
/// </summary>
[Collection("window")]
public sealed class WalletFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);
    private static readonly string[] Steps =
        ["00-my-page", "01-wallet", "02-pay-sheet", "03-paid", "04-ledger", "05-bind", "06-withdraw", "07-applied", "08-rules", "09-withdrawals", "10-my-page-after"];

    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("wallet");

    public WalletFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    private string Display => display.Required;

    private string Dump(string step) => folder.Dump(step);

    [XvfbFact]
    public async Task A_new_user_recharges_through_the_sandbox_sees_the_ledger_binds_an_account_and_withdraws_200()
    {
        var scriptPath = folder.Script("WalletFlow.txt");

        var run = await RunningApp.RunAsync(Display, ["--data-dir", Path.Combine(folder.Path, "data"), "--grant", "notifications", "--automation", scriptPath], Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.True(run.ExitCode == 0, run.Log);

        // A new account: no coins on the My page, whose counter opens the wallet with the service's offers.
        Assert.Matches(@"MyPage/Counters/coinBtn/coinCountText\t0\n", Dump("00-my-page"));
        var wallet = Dump("01-wallet");
        Assert.Matches(@"/rechargePage/BalanceCard/balanceText\t0\n", wallet);
        Assert.Contains("RechargeItem4/titalText\t6480友币", wallet);

        var sheet = Dump("02-pay-sheet");
        Assert.Matches(@"PaySandbox/Sheet/amount\t¥6\.00\n", sheet);
        Assert.Contains("60友币", sheet);
        Assert.Contains("payBtn", sheet);

        var paid = Dump("03-paid");
        Assert.DoesNotContain("PaySandbox", paid);
        Assert.Matches(@"balanceText\t60\n", paid);
        Assert.Contains("支付成功！", paid);

        var ledger = Dump("04-ledger");
        Assert.Contains("tital_text\t充值成功", ledger);
        Assert.Contains("coin_text\t+60友币", ledger);
        Assert.Contains("balance\t余额60友币", ledger);

        Assert.Contains("BindAliPanel", Dump("05-bind"));
        var withdraw = Dump("06-withdraw");
        Assert.Contains("aliAccount\tpay.demo@example.com", withdraw);
        Assert.Contains("tipText\t可提现1元", withdraw);
        Assert.Matches(@"BalanceRow/balance\t360\n", withdraw);

        var applied = Dump("07-applied");
        Assert.Contains("申请成功，等待审核", applied);
        Assert.Matches(@"BalanceRow/balance\t160\n", applied);

        Assert.Contains("takeOutTipPage", Dump("08-rules"));

        var withdrawals = Dump("09-withdrawals");
        Assert.Contains("tital_text\t提现审核中", withdrawals);
        Assert.Contains("coin_text\t提现1元", withdrawals);

        // Back on the My page: 60 + 300 recharged, 200 applied for.
        Assert.Matches(@"MyPage/Counters/coinBtn/coinCountText\t160\n", Dump("10-my-page-after"));

        foreach (var step in Steps)
        {
            var image = folder.Capture(step);
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
    }
}
