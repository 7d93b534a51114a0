/*
 * Checks the coin ledger at two levels. The first tests fill a single row, or ask for its
 * description, and compare the texts. The others open the ledger page in a test app whose service
 * address points at a scripted server, then run frames until replies have arrived and follow the
 * page's data list. That list is fetched once per test and stays the same object through fills and
 * tab changes, so its contents can be watched while the page works.
 */
using System.Globalization;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Wallet;

namespace Pellamoor.Client.Tests.Wallet;

/// <summary>The ledger's rows and its filling, against a scripted service.</summary>
public sealed class CoinDetailTests
{
    /// <summary>
    /// Returns a row that has already shown a recharge. A field that a later Init leaves alone
    /// would keep the old text, so the cases below that expect an empty title or balance also prove
    /// that the row is cleared.
    /// </summary>
    private static CoinDetailitem Row()
    {
        var item = CoinDetailTemplate.Row().GetComponent<CoinDetailitem>()!;
        // What a recycled row still shows from the entry it showed before.
        item.Init(new CoinDetailPageModel { deitalInfo = new CoinDeital { type = 6, amount = 1, balance = 1, createTime = "old" } });
        return item;
    }

    /// <summary>
    /// Types 1 and 5 take coins and get a minus; 2, 4 and 6 bring coins and get a plus. Type 9
    /// stands for an unknown kind: title and coins are empty, but time and balance are still shown.
    /// No name is found for gift 7 here, so its title falls back to 礼物 and the id.
    /// </summary>
    [Theory]
    [InlineData(1, 52, "发送消息给小林", "-52友币")]
    [InlineData(2, 10, "收到小林的消息", "+10友币")]
    [InlineData(4, 52.5, "收到小林送的「礼物7」", "+52.5友币")]
    [InlineData(5, 200, "提现", "-200友币")]
    [InlineData(6, 60, "充值成功", "+60友币")]
    [InlineData(9, 60, "", "")]
    public void A_movement_row_shows_its_kind_sign_amount_time_and_balance(int type, double amount, string title, string coins)
    {
        var row = Row();

        row.Init(new CoinDetailPageModel
        {
            type = CoinDetailPageModel.Movement,
            deitalInfo = new CoinDeital { type = type, amount = amount, balance = 120, targetId = "77", targetNick = "小林", typeId = "7", createTime = "2026-12-24 10:00:00" },
        });

        Assert.Equal((title, coins, "2026-12-24 10:00:00", "余额120友币"), (row.tital_text.Value, row.coin_text.Value, row.time.Value, row.balance.Value));
    }

    /// <summary>
    /// An empty nickname counts as missing, just as null does, and then the target's id is shown.
    /// The lookup passed to Describe knows gift 7 alone, so gift 99 is named by its id.
    /// </summary>
    [Theory]
    [InlineData(3, "小林", "7", "送给小林「城堡」")]
    [InlineData(4, "小林", "7", "收到小林送的「城堡」")]
    [InlineData(3, "", "7", "送给ID：77「城堡」")]
    [InlineData(4, null, "99", "收到ID：77送的「礼物99」")]
    [InlineData(1, null, "", "发送消息给ID：77")]
    public void People_are_named_by_nickname_and_gifts_by_name_with_the_id_only_as_a_fallback(int type, string? nick, string gift, string title)
    {
        var movement = new CoinDeital { type = type, targetId = "77", targetNick = nick, typeId = gift };

        var row = CoinDetailitem.Describe(movement, id => id == "7" ? "城堡" : null);

        Assert.Equal(title, row!.Value.Title);
    }

    /// <summary>
    /// An unknown state such as 0 empties the title and the amount but keeps the time. The balance
    /// is empty in each case, although the row showed one before.
    /// </summary>
    [Theory]
    [InlineData(1, "提现审核中", "提现3元")]
    [InlineData(2, "提现成功", "提现3元")]
    [InlineData(0, "", "")]
    public void A_withdrawal_row_shows_its_state_and_yuan_and_no_balance(int status, string title, string amount)
    {
        var row = Row();

        row.Init(new CoinDetailPageModel { type = CoinDetailPageModel.Withdrawal, takeOutInfo = new CoinTakeOutDeital { status = status, price = 3, createTime = "t" } });

        Assert.Equal((title, amount, "t", ""), (row.tital_text.Value, row.coin_text.Value, row.time.Value, row.balance.Value));
    }

    /// <summary>
    /// Builds a reply whose entries alternate between type 1 at even places and type 6 at odd ones,
    /// so half of an even count are recharges. The total is written as a string and the other
    /// numbers as plain numbers.
    /// </summary>
    private static string Movements(int count) =>
        "{\"total\":\"" + count.ToString(CultureInfo.InvariantCulture) + "\",\"list\":[" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            "{\"amount\":10.0,\"id\":\"" + i.ToString(CultureInfo.InvariantCulture) + "\",\"balance\":100.0,\"createTime\":\"t\",\"typeId\":\"\",\"targetId\":\"5\",\"type\":" + (i % 2 == 0 ? 1 : 6).ToString(CultureInfo.InvariantCulture) + "}")) + "]}";

    private const string Withdrawals = "{\"total\":\"2\",\"list\":[{\"price\":1.0,\"id\":\"1\",\"createTime\":\"t\",\"status\":1},{\"price\":2.0,\"id\":\"2\",\"createTime\":\"t\",\"status\":2}]}";

    /// <summary>
    /// Opens the page without loading anything; the caller picks what to load. The caller also owns
    /// the returned app. Declared after the server, it is disposed before it, so the app does not
    /// outlive the service it talks to.
    /// </summary>
    private static (ClientAppFixture App, CoinDetailPanel Page) OpenLedger(ScriptedHttpServer server)
    {
        // Agreed earlier, so no prompt covers the page.
        var app = new ClientAppFixture(d => d.Settings.SetString("isAggreeAppServer", "1"), config: ClientAppFixture.TestConfig with { ServerUrl = server.BaseUrl });
        var page = app.Panels.OpenPanel<CoinDetailPanel>(PanelName.CoinDetailsPage)!;
        app.Frame();
        return (app, page);
    }

    /// <summary>
    /// The rows come from one request, and the page spreads their drawing over frames: 30 at first,
    /// 30 + 31 = 61 after the next frame, then the remaining 14 to reach 75. The extra frame at the
    /// end shows that the fill stops there.
    /// </summary>
    [Fact]
    public async Task Movements_fill_thirty_rows_then_thirty_one_a_frame()
    {
        await using var server = new ScriptedHttpServer(r => CannedReply.Envelope(200, "ok", r.Target.Contains("useList") ? Movements(75) : Withdrawals));
        var (app, page) = OpenLedger(server);
        using var _ = app;

        page.GetMyCoinDeitalData();
        var data = page.DetailScrollView_Adapter.Data!;
        // Stops as soon as rows appear, so the count below is that of the first batch.
        app.RunUntil(() => data.Count > 0, "the first rows");

        Assert.Equal(30, data.Count);
        app.Frame();
        Assert.Equal(61, data.Count);
        app.Frame();
        Assert.Equal(75, data.Count);
        app.Frame();
        Assert.Equal(75, data.Count);
        Assert.Contains("\"currentPage\":0,\"pageSize\":200", server.Requests.Single(r => r.Target.Contains("useList")).BodyText);
    }

    /// <summary>
    /// The switch comes when 30 of 75 movements are in the list.
    /// </summary>
    [Fact]
    public async Task Switching_to_withdrawals_stops_a_fill_under_way_and_shows_only_withdrawals()
    {
        await using var server = new ScriptedHttpServer(r => CannedReply.Envelope(200, "ok", r.Target.Contains("useList") ? Movements(75) : Withdrawals));
        var (app, page) = OpenLedger(server);
        using var _ = app;
        page.GetMyCoinDeitalData();
        var data = page.DetailScrollView_Adapter.Data!;
        app.RunUntil(() => data.Count > 0, "the first rows");

        app.Click("**/takeOutDeitalBtn");
        app.RunUntil(() => data.Count > 0 && data[0].type == CoinDetailPageModel.Withdrawal, "the withdrawals");
        // Two more frames are as many as the old fill would have needed to finish. Had it gone on,
        // its 45 remaining rows would now stand beside the two withdrawals.
        app.Frame();
        app.Frame();

        Assert.Equal(2, data.Count);
        Assert.All(data.List, m => Assert.Equal(CoinDetailPageModel.Withdrawal, m.type));
        Assert.Contains("\"currentPage\":0,\"pageSize\":10", server.Requests.Single(r => r.Target.Contains("exchangeList")).BodyText);
    }

    /// <summary>
    /// The recharge tab asks the same useList address as the movements, so the server sends both
    /// kinds and the page does the filtering: of six entries, those at 1, 3 and 5 are recharges.
    /// </summary>
    [Fact]
    public async Task The_recharge_tab_shows_only_recharges_and_an_empty_answer_says_so()
    {
        await using var server = new ScriptedHttpServer(r => CannedReply.Envelope(200, "ok",
            r.Target.Contains("useList") ? Movements(6) : "{\"total\":\"0\",\"list\":[]}"));
        var (app, page) = OpenLedger(server);
        using var _ = app;
        var data = page.DetailScrollView_Adapter.Data!;

        app.Click("**/rechargeDeitalBtn");
        app.RunUntil(() => data.Count == 3, "the recharges");
        Assert.All(data.List, m => Assert.Equal(6, m.deitalInfo!.type));
        Assert.False(app.IsVisible("**/emptyTip"));

        // This list held three rows, so a count of zero means that the empty answer has been
        // applied.
        app.Click("**/takeOutDeitalBtn");
        app.RunUntil(() => data.Count == 0, "the empty withdrawals");
        Assert.True(app.IsVisible("**/emptyTip"));
    }

    [Fact]
    public async Task A_failed_load_keeps_what_the_list_shows()
    {
        // The server's reply function reads this flag at each request, so the test can take the
        // service down and bring it back without changing the page's address.
        var fail = false;
        await using var server = new ScriptedHttpServer(r => fail ? CannedReply.Html(500, "<h1>down</h1>") : CannedReply.Envelope(200, "ok", Movements(3)));
        var (app, page) = OpenLedger(server);
        using var _ = app;
        var data = page.DetailScrollView_Adapter.Data!;
        page.GetMyCoinDeitalData();
        app.RunUntil(() => data.Count == 3, "the rows");

        fail = true;
        var before = server.Requests.Count;
        app.Click("**/useDeitalBtn");
        // The failure filed, not only asked for: the reply comes from another thread.
        app.RunUntil(() => server.Requests.Count > before && page.loadFailed.Node.ActiveSelf, "the failed load");
        // Gives a late clearing of the list time to happen, so the count below is not checked too
        // early.
        app.Advance(0.2);

        Assert.Equal(3, data.Count);
        // The failure is said, and its retry loads the tab shown again.
        Assert.True(page.loadFailed.Node.ActiveSelf);
        Assert.Contains(LoadFailedState.Text, app.VisibleTexts());
        fail = false;
        // Counted anew, because the failed request has already raised the number; the wait must
        // see the request sent by the retry.
        before = server.Requests.Count;
        app.Click("**/LoadFailed/retryBtn");
        app.RunUntil(() => server.Requests.Count > before && !page.loadFailed.Node.ActiveSelf, "the retry");
        Assert.Contains("useList", server.Requests[^1].Target);
        Assert.Equal(0, page.CurrentTab);
    }
}
