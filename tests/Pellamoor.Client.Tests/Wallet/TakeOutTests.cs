/*
 * Checks withdrawals first as rules and then as a page. The rule tests call TakeOutRules directly:
 * Tip gives the hint shown while typing, and Check decides what is sent on submitting. The page
 * tests sign in against a local service, open the wallet and go on to the withdrawal page, where
 * the same rules show up as tips and toasts. Whether an application was sent is read from the
 * app's log, and the balance is compared on the page, in the user's data and at the service.
 */
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.UI;
using Pellamoor.Wallet;

namespace Pellamoor.Client.Tests.Wallet;

/// <summary>The withdrawal rules as tables, and the withdrawal page in the whole app against a real local service.</summary>
public sealed class TakeOutTests
{
    /// <summary>
    /// 200 coins make one yuan and a part left over is dropped: 401 / 200 gives 2, 650 / 200 gives
    /// 3 and 1234.5 / 200 gives 6. 200 itself is accepted, and so is an amount equal to the
    /// balance. Text that is not a number gives null, while an empty text counts as too little.
    /// </summary>
    [Theory]
    [InlineData("", 500, "提现友币必须大于200")]
    [InlineData("199", 500, "提现友币必须大于200")]
    [InlineData("200", 500, "可提现1元")]
    [InlineData("401", 500, "可提现2元")]
    [InlineData("650", 1000, "可提现3元")]
    [InlineData("600", 500, "超出友币余额了")]
    [InlineData("1234.5", 1234.5, "可提现6元")]
    [InlineData("-400", 500, "提现友币必须大于200")]
    [InlineData("abc", 500, null)]
    [InlineData("1.2.3", 500, null)]
    public void The_tip_follows_the_typed_coins_and_the_balance(string text, double coin, string? tip)
    {
        Assert.Equal(tip, TakeOutRules.Tip(text, coin));
    }

    /// <summary>
    /// The amount is cut down to a multiple of 200, so 650 becomes 600 and 1234.5 becomes 1200. A
    /// refusal comes with amount 0, and an accepted amount with no refusal. 1e40 is beyond the
    /// range of a float and is refused as an error. NaN is neither below nor above 200, so a bare
    /// test for less than 200 would let it through; it must be refused as too small.
    /// </summary>
    [Theory]
    [InlineData("", "acc", 0f, "请填写提现金额")]
    [InlineData("200", "", 0f, "请填绑定支付宝账号")]
    [InlineData("200", null, 0f, "请填绑定支付宝账号")]
    [InlineData("abc", "acc", 0f, "提现错误")]
    [InlineData("1e40", "acc", 0f, "提现错误")]
    [InlineData("199", "acc", 0f, "提现友币小于200")]
    [InlineData("NaN", "acc", 0f, "提现友币小于200")]
    [InlineData("200", "acc", 200f, null)]
    [InlineData("401", "acc", 400f, null)]
    [InlineData("650", "acc", 600f, null)]
    [InlineData("1234.5", "acc", 1200f, null)]
    public void An_application_sends_whole_units_or_names_its_refusal(string text, string? account, float amount, string? refusal)
    {
        Assert.Equal((amount, refusal), TakeOutRules.Check(text, account));
    }

    [Fact]
    public async Task Binding_then_withdrawing_sends_whole_units_and_lowers_the_balance()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();
        // Offer 1 is the second one, 300 coins, and the text is the balance expected afterwards.
        // Two recharges give 600, enough for an application of 400 with 200 left.
        await wallet.Recharge(1, "300");
        await wallet.Recharge(1, "600");

        wallet.App.Click("**/takeOutBtn");
        Assert.Equal("请绑定支付宝账号", wallet.TextOf("**/aliAccount"));
        Assert.Equal("600", wallet.TextOf("**/BalanceRow/balance"));

        // Without a bound account nothing is sent.
        wallet.App.Type("**/amountInputField", "401");
        Assert.Equal("可提现2元", wallet.TextOf("**/tipText"));
        wallet.App.Click("**/TakeOutPagePanel/submitBtn");
        Assert.Equal("请填绑定支付宝账号", wallet.App.Toasts[^1]);

        wallet.App.Click("**/bindAliBtn");
        wallet.App.Type("**/accountInput", "pay@example.com");
        // The name is still empty here, and an account without a name is refused.
        wallet.App.Click("**/BindAliPanel/**/submitBtn");
        Assert.Equal("请填入正确账号信息", wallet.App.Toasts[^1]);
        wallet.App.Type("**/nameInput", "张三");
        wallet.App.Click("**/BindAliPanel/**/submitBtn");
        wallet.App.RunUntil(() => wallet.App.Toasts[^1] == "绑定成功", "the bound account");
        Assert.False(wallet.App.IsVisible("**/BindAliPanel"));
        Assert.Equal("pay@example.com", wallet.TextOf("**/aliAccount"));

        // The 401 typed earlier is still in the field. It is cut to 400, so 600 - 400 = 200 coins
        // remain.
        wallet.App.Click("**/TakeOutPagePanel/submitBtn");
        wallet.App.RunUntil(() => wallet.App.Toasts[^1] == "申请成功，等待审核", "the application");
        Assert.Equal("200", wallet.TextOf("**/BalanceRow/balance"));
        Assert.Equal(200, wallet.UserCoin);
        Assert.True(wallet.App.Devices.Log.Has("提现友币：400"));
        Assert.True(wallet.App.Devices.Log.Contains("account/exchange/400"));

        // More than is left: the service refuses it.
        wallet.App.Click("**/allTakeoutBtn");
        Assert.Equal("200", wallet.App.Visible("**/amountInputField").GetComponent<InputField>()!.Text);
        // Typing adds to the 200 already in the field and makes it 2000, which is above the
        // balance; a lone 0 would bring the tip about too few coins. Check is not given the
        // balance, so this amount passes it and the refusal comes from the service.
        wallet.App.Type("**/amountInputField", "0");
        Assert.Equal("超出友币余额了", wallet.TextOf("**/tipText"));
        wallet.App.Click("**/TakeOutPagePanel/submitBtn");
        wallet.App.RunUntil(() => wallet.App.Toasts[^1].StartsWith("申请失败:", StringComparison.Ordinal), "the refusal");
        Assert.Equal("200", wallet.TextOf("**/BalanceRow/balance"));

        // Back on the wallet, the balance is the one left.
        wallet.App.Click("**/TakeOutPagePanel/**/backBtn");
        Assert.Equal("200", wallet.TextOf("**/balanceText"));

        // The service kept one application of 400 coins.
        var after = false;
        // Had the refused application also been booked, the service's balance would differ from
        // 200.
        RechargeDataManager.Instance.GetRechargeData(record => after = record is { balance: 200 });
        wallet.App.RunUntil(() => after, "the wallet from the service");
    }

    [Theory]
    [InlineData("", "请填写提现金额")]
    [InlineData("199", "提现友币小于200")]
    public async Task A_refused_application_sends_nothing(string typed, string toast)
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();
        // The account is set straight in the loaded wallet data, so a missing account cannot be
        // the reason for the refusal.
        RechargeDataManager.Instance.RechageInfo!.account = "pay@example.com";
        wallet.App.Click("**/takeOutBtn");
        if (typed.Length > 0)
            wallet.App.Type("**/amountInputField", typed);

        wallet.App.Click("**/TakeOutPagePanel/submitBtn");
        // Leaves time for a request to show in the log, so that its absence means something.
        wallet.App.Advance(0.3);

        Assert.Equal(toast, wallet.App.Toasts[^1]);
        Assert.DoesNotContain(wallet.App.Devices.Log.Messages, m => m.Contains("account/exchange/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_rules_page_opens_and_both_its_buttons_close_it()
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();
        wallet.App.Click("**/takeOutBtn");

        // The page is opened again for the second button, so this also shows that closing it does
        // not prevent another opening.
        foreach (var button in new[] { "**/takeOutTipPage/**/submitBtn", "**/takeOutTipPage/**/closeBtn" })
        {
            wallet.App.Click("**/docBtn");
            Assert.True(wallet.App.IsVisible("**/takeOutTipPage/**/BenefitsItem/nameText"));
            wallet.App.Click(button);
            Assert.False(wallet.App.IsVisible("**/takeOutTipPage"));
        }
    }

    /// <summary>
    /// Both forms lie over the withdrawal page without replacing it as the current panel. The first
    /// back must close the form and keep the same page object; the second must change the current
    /// panel.
    /// </summary>
    [Theory]
    [InlineData("**/docBtn", "**/takeOutTipPage")]
    [InlineData("**/bindAliBtn", "**/BindAliPanel")]
    public async Task The_back_key_closes_the_open_form_first_and_only_then_leaves_the_page(string opener, string form)
    {
        await using var wallet = await WalletSession.SignedInAsync();
        wallet.OpenWalletFromPrompt();
        wallet.App.Click("**/takeOutBtn");
        // Remembered before the form opens, so both comparisons below are made with the withdrawal
        // page.
        var page = wallet.App.Panels.CurrentShowSinglePanel;
        wallet.App.Click(opener);
        Assert.True(wallet.App.IsVisible(form));

        wallet.App.Back();
        Assert.False(wallet.App.IsVisible(form));
        Assert.Same(page, wallet.App.Panels.CurrentShowSinglePanel);

        wallet.App.Back();
        Assert.NotSame(page, wallet.App.Panels.CurrentShowSinglePanel);
    }
}
