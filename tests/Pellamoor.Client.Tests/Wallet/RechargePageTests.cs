/*
 * Runs the recharge page from the offers to the ledger in a signed-in app with a local service. A
 * wallet session holds the app, the service and the page, and gives helpers to open the wallet,
 * order, pay at the sandbox and answer as the payment layer. Payment tests follow that order: the
 * order text is taken from the call to the payment layer, the sandbox is paid with it, and then
 * the app is told the result. The chosen offer and pay type live in the shared
 * RechargeDataManager, so tests read them there as well as on the page.
 */
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Wallet;

namespace Pellamoor.Client.Tests.Wallet;

/// <summary>The recharge page in the whole app against a real local service, its payments answered as the native layer would.</summary>
public sealed class RechargePageTests
{
    [Fact]
    public async Task The_first_offer_is_chosen_after_drawing_and_a_tap_moves_the_choice()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();

        Assert.False(wallet.App.IsVisible("**/coinRecharetoast"));
        var items = wallet.Page.items;
        Assert.Equal(5, items.Count);
        Assert.Equal(["60友币", "300友币", "980友币", "1980友币", "6480友币"], items.Select(i => i.titalText.Value));
        Assert.Equal(["6", "30", "98", "198", "648"], items.Select(i => i.priceText.Value));
        // No tap has been made yet, so this choice comes from the drawing itself.
        Assert.Equal([true, false, false, false, false], items.Select(i => i.IsChosen));
        Assert.Equal(60, RechargeDataManager.Instance.CurrentSelectedRechageInfo!.amount);
        Assert.Equal("0", wallet.TextOf("**/balanceText"));

        // Item names count from zero: RechargeItem2 is the third offer, 980 coins.
        wallet.App.Click("**/itemParent/RechargeItem2");
        Assert.Equal([false, false, true, false, false], items.Select(i => i.IsChosen));
        Assert.Equal(RechargeItem.ChosenText, items[2].titalText.Color);
        Assert.Equal(RechargeItem.OtherText, items[0].titalText.Color);
        Assert.Equal(980, RechargeDataManager.Instance.CurrentSelectedRechageInfo!.amount);

        // Drawn again (the next opening), the first offer is the chosen one once more.
        wallet.Page.Init();
        // The choice does not move back within the Init call but in a later frame, so the test has
        // to wait for it.
        wallet.App.RunUntil(() => items[0].IsChosen, "the offers drawn again");
        Assert.False(items[2].IsChosen);
    }

    /// <summary>
    /// Stopping the service makes the next load fail. The page must then show -- in place of the
    /// balance, since a 0 would read as a real amount.
    /// </summary>
    [Fact]
    public async Task A_wallet_that_cannot_be_loaded_says_so_instead_of_a_zero_balance_and_offers_a_retry()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();
        Assert.False(wallet.Page.loadFailed.ActiveSelf);
        await wallet.Service.Service.StopAsync();
        // The test goes on on the thread the await resumed on: it drives the loop from here.
        wallet.App.Loop.ClaimMainThread();
        wallet.Page.Init();
        wallet.App.RunUntil(() => wallet.Page.loadFailed.ActiveSelf, "the failed load");

        Assert.Equal("--", wallet.TextOf("**/balanceText"));
        Assert.Contains(RechargePagePanel.LoadFailedText, wallet.App.VisibleTexts());
        // The retry asks again (and, the service still away, fails again with the network toast).
        var toasts = wallet.App.Toasts.Count;
        wallet.App.Click("**/rechargePage/LoadFailed/retryBtn");
        // The failed state is already showing, so it cannot tell whether the retry did anything. A
        // further toast does.
        wallet.App.RunUntil(() => wallet.App.Toasts.Count > toasts, "the retry");
        Assert.True(wallet.Page.loadFailed.ActiveSelf);
    }

    /// <summary>
    /// The first offer is chosen when the page opens, so the order is for 60 coins, and the balance
    /// goes from 0 to 60.
    /// </summary>
    [Fact]
    public async Task A_paid_order_raises_the_balance_and_the_user_and_the_ledger_shows_the_recharge()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();

        var order = wallet.PayAndTakeOrder();
        // The first entry of the recorded call is left out; the two after it name the object and
        // the method that receive the answer.
        Assert.Equal(["AndroidConnect", "AlipayCallBck"], wallet.AliPayCalls()[0][1..]);
        // The sandbox only accepts the order text the service issued, so it reached the layer unchanged.
        Assert.True(await wallet.PayAtSandbox(order));
        wallet.Answer("9000");
        wallet.App.RunUntil(() => wallet.TextOf("**/balanceText") == "60", "the new balance");

        Assert.Equal(60, wallet.UserCoin);
        Assert.Contains("支付成功！", wallet.App.Toasts);

        // The ledger is loaded anew, so its row shows what the service recorded and not what the
        // page had counted.
        wallet.App.Click("**/detailBtn");
        wallet.App.RunUntil(() => wallet.App.IsVisible("**/CoinDetailItem/tital_text"), "the ledger rows");
        wallet.App.Frame();
        Assert.Equal("充值成功", wallet.TextOf("**/CoinDetailItem/tital_text"));
        Assert.Equal("+60友币", wallet.TextOf("**/CoinDetailItem/coin_text"));
        Assert.Equal("余额60友币", wallet.TextOf("**/CoinDetailItem/balance"));
    }

    /// <summary>
    /// The order is placed, but its text is not taken to the sandbox, and the layer answers with
    /// 6001, which the app reports as cancelled by the user.
    /// </summary>
    [Fact]
    public async Task A_cancelled_payment_credits_nothing()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();

        wallet.PayAndTakeOrder();
        wallet.Answer("6001");

        Assert.Contains("用户取消！", wallet.App.Toasts);
        Assert.True(wallet.App.Devices.Log.Has("支付未完成"));
        Assert.Equal(0, wallet.UserCoin);
        var reloaded = false;
        // Asks the service as well, so that the zero is its own figure and not just a number the
        // app left unchanged.
        RechargeDataManager.Instance.GetRechargeData(record => reloaded = record is { balance: 0 });
        wallet.App.RunUntil(() => reloaded, "the wallet from the service");
        Assert.Equal("0", wallet.TextOf("**/balanceText"));
    }

    /// <summary>
    /// The pay type travels inside the order text, which is logged when it arrives. That log line
    /// is the sign to wait for, since no call to the payment layer follows.
    /// </summary>
    [Fact]
    public async Task WeChat_pay_orders_with_pay_type_1_and_starts_no_payment()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();

        wallet.App.Click("**/weChatPay");
        Assert.Equal(RechargeDataManager.WeChatPayType, RechargeDataManager.Instance.currentPayType);
        wallet.App.Click("**/enterRechargeBtn");
        wallet.App.RunUntil(() => wallet.App.Devices.Log.Contains("订单信息="), "the order");

        Assert.Contains("pay_type=1", wallet.App.Devices.Log.Messages.First(m => m.StartsWith("订单信息=", StringComparison.Ordinal)));
        Assert.Empty(wallet.AliPayCalls());

        // Going back to the other button shows that the choice can be changed again after an
        // order.
        wallet.App.Click("**/aliPay");
        Assert.Equal(RechargeDataManager.AliPayType, RechargeDataManager.Instance.currentPayType);
    }

    /// <summary>
    /// Null means there is nothing to pay. It comes from a refused code, from an empty text and
    /// from a reply without data, so a caller has one value to test before starting a payment.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"message\":\"ok\",\"data\":\"out_trade_no=1&sandbox_secret=s\"}", "out_trade_no=1&sandbox_secret=s")]
    [InlineData("{\"code\":400,\"message\":\"充值选项不存在\"}", null)]
    [InlineData("{\"code\":200,\"message\":\"ok\",\"data\":\"\"}", null)]
    [InlineData("{\"code\":200,\"message\":\"ok\"}", null)]
    public void Only_an_accepted_order_with_text_is_paid(string envelope, string? expected)
    {
        var result = ServiceJson.Deserialize<RequestResult>(envelope);

        Assert.Equal(expected, RechargeDataManager.OrderText(result));
    }

    /// <summary>
    /// Items are kept and hidden, not removed: five exist, but with two offers the third,
    /// RechargeItem2, is no longer visible. The choice moves to the first offer of the new list, 10
    /// coins.
    /// </summary>
    [Fact]
    public async Task A_shorter_list_of_offers_hides_the_items_left_over()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();

        wallet.Page.SetRechargeItems([new RechageInfo { amount = 10, name = "10友币", price = 1 }, new RechageInfo { amount = 20, name = "20友币", price = 2 }]);
        wallet.App.Frame();

        Assert.Equal(5, wallet.Page.items.Count);
        Assert.True(wallet.App.IsVisible("**/itemParent/RechargeItem1"));
        Assert.False(wallet.App.IsVisible("**/itemParent/RechargeItem2"));
        Assert.Equal(10, RechargeDataManager.Instance.CurrentSelectedRechageInfo!.amount);
    }

    /// <summary>
    /// The page is opened directly and given a single frame, so the button is pressed before an
    /// offer has been chosen.
    /// </summary>
    [Fact]
    public async Task The_pay_button_with_no_offer_chosen_sends_nothing()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        PanelManager.instence!.OpenPanel(PanelName.WalletRechargePage);
        wallet.App.Frame();

        wallet.App.Click("**/enterRechargeBtn");
        // Half a second lets a request that was sent by mistake reach the log before its absence
        // is checked.
        wallet.App.Advance(0.5);

        Assert.DoesNotContain(wallet.App.Devices.Log.Messages, m => m.Contains("GetRecharge Request:", StringComparison.Ordinal));
    }
}
