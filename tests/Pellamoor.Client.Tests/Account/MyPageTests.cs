/*
 * Checks the My page's summary, badge, texts and navigation by clicking its entries in the running
 * app and reading the panels and toasts that result. Each test starts with the page open on a
 * freshly started rig, and most click paths begin at MyPage, so a test that visits several pages
 * returns before the next click. Some tests change the signed-in user's record or the new-fans
 * counter in memory, to reach a state without involving the service.
 */
using Pellamoor.Account;
using Pellamoor.Client.Tests.Account.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Runtime;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Account;

/// <summary>The My page against a real local service: the summary, the counters and the entries.</summary>
public sealed class MyPageTests : IAsyncLifetime
{
    private AccountRig rig = null!;

    private ClientAppFixture App => rig.App;

    // The app is built in InitializeAsync, whose own flow ends when it returns: the scope it registers
    // in is made here, on the flow the tests run on.
    public MyPageTests() => AppScope.Ensure();

    public async Task InitializeAsync() => rig = await AccountRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Looked up in the panel cache by name rather than as the current panel, so it also works
    /// while another page is shown.
    /// </summary>
    private MyPagePanel Page => (MyPagePanel)rig.Panels.PanelCatch[PanelName.MyPage];

    /// <summary>
    /// The last row guards against binary rounding: 0.1 + 0.2 is 0.30000000000000004 as a double
    /// and must still show as 0.3.
    /// </summary>
    [Theory]
    [InlineData(100.0, "100")]
    [InlineData(12.5, "12.5")]
    [InlineData(0.0, "0")]
    [InlineData(1234567.25, "1234567.25")]
    [InlineData(0.1 + 0.2, "0.3")]
    public void The_coin_balance_shows_without_trailing_zeros(double coin, string shown) =>
        Assert.Equal(shown, MyPagePanel.CoinText(coin));

    [Fact]
    public void The_page_shows_the_reloaded_record()
    {
        Assert.Equal(AccountRig.Nick, App.Visible("**/MyPage/**/nick").GetComponent<Platform.UI.Text>()!.Value);
        // The expected coin text goes through CoinText too, so this checks which value is shown,
        // while the theory above checks its format.
        Assert.Equal(("0", "0", MyPagePanel.CoinText(rig.Me.coin)), (Page.fensiCountText.Value, Page.focusCountText.Value, Page.coinCountText.Value));
        Assert.Equal("未认证", Page.authStateText.Value);
        Assert.False(App.IsVisible("**/newFensi"));
    }

    [Fact]
    public void New_fans_show_a_badge_until_the_fans_list_is_opened()
    {
        // Set directly on the login manager, so nothing appears until Refresh redraws the
        // counters.
        LoginManager.GetInstance().NewFans = 3;
        Page.Refresh();
        Assert.Equal("3", App.Visible("**/newFensi/newFensiCountText").GetComponent<Platform.UI.Text>()!.Value);

        App.Click("**/MyPage/**/fensiBtn");
        rig.OpenMyPage();

        Assert.Equal(0, LoginManager.GetInstance().NewFans);
        Assert.False(App.IsVisible("**/newFensi"));
        // The hidden badge's text must be reset as well, not just its visibility.
        Assert.Equal("0", Page.newFensiCountText.Value);
    }

    /// <summary>
    /// States 2 and 1 answer with a toast and stay on the page. States 0 and 3 open the
    /// verification page without a toast, so a user in state 3 can submit again.
    /// </summary>
    [Theory]
    [InlineData(2, MyPagePanel.VerifiedText, false)]
    [InlineData(1, MyPagePanel.UnderReviewText, false)]
    [InlineData(0, null, true)]
    [InlineData(3, null, true)]
    public void The_verification_entry_follows_the_state(int authStatus, string? toast, bool opensPage)
    {
        rig.Me.authStatus = authStatus;

        App.Click("**/MyPage/**/AuthenticationBtn");

        Assert.Equal(toast is null ? [] : [toast], App.Toasts);
        Assert.Equal(opensPage ? "IdentityWitnessPage" : "MyPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);
    }

    /// <summary>
    /// A contact of blanks counts as missing: " " with an empty phone gives the no-contact text,
    /// not a prompt with nothing after the colon.
    /// </summary>
    [Theory]
    [InlineData("kf01", "", "官方客服微信：kf01")]
    [InlineData("", "4000000000", "官方客服电话：4000000000")]
    [InlineData(" ", "", MyPagePanel.NoServiceContactText)]
    public void The_customer_service_prompt_shows_only_the_contacts_there_are(string weChat, string phone, string text) =>
        Assert.Equal(text, MyPagePanel.ServiceContactText(weChat, phone));

    [Fact]
    public void The_entries_open_their_pages_or_say_why_not()
    {
        App.Click("**/MyPage/**/AvaterSetBtn");
        Assert.Equal([MyPagePanel.NotOpenText], App.Toasts);

        App.Click("**/MyPage/**/ConnectAsBtn");
        // With both contacts set, the lines are joined by a space and a newline; the space is part
        // of the expected text.
        Assert.Equal("官方客服微信：service-test \n官方客服电话：4000000000", Toast.Instance!.commonToastPanel!.text.Value);
        App.Click("**/commonToastPanel/**/enter");
        Assert.False(App.IsVisible("**/commonToastPanel"));

        App.Click("**/MyPage/**/InfoSetBtn");
        // The editor is a pop-up panel, tracked apart from the single panels. Closing it leaves no
        // pop-up, whereas going back from the settings page makes MyPage the current single panel
        // again.
        Assert.Equal("InfoEditPage", rig.Panels.CurrentShowPopPanel!.Node.Name);
        App.Click("**/InfoEditPage/**/backBtn");
        Assert.Null(rig.Panels.CurrentShowPopPanel);

        App.Click("**/MyPage/**/SetingBtn");
        Assert.True(App.Devices.Log.Contains("点击设置"));
        Assert.Equal("SystemSetingPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);
        App.Click("**/SystemSetingPage/**/backBtn");
        Assert.Equal("MyPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);
    }

    [Fact]
    public void The_counters_and_the_home_button_open_their_pages_started_for_the_signed_in_user()
    {
        App.Click("**/MyPage/**/fensiBtn");
        var list = Assert.IsType<Pellamoor.Discovery.FansOrFocusPanel>(rig.Panels.CurrentShowSinglePanel);
        Assert.Equal(Pellamoor.Discovery.FansOrFocusKind.Fans, list.currentType);
        App.Back();

        App.Click("**/MyPage/**/focusBtn");
        Assert.Equal(Pellamoor.Discovery.FansOrFocusKind.Focus, Assert.IsType<Pellamoor.Discovery.FansOrFocusPanel>(rig.Panels.CurrentShowSinglePanel).currentType);
        App.Back();

        App.Click("**/MyPage/**/coinBtn");
        var wallet = Assert.IsType<Pellamoor.Wallet.RechargePagePanel>(rig.Panels.CurrentShowSinglePanel);
        // The offers arrive from the service after the page opens, so the loop must run before
        // they can be seen.
        App.RunUntil(() => wallet.items.Count > 0, "the wallet's offers");
        App.Back();

        App.Click("**/MyPage/**/GotoMainInfoBtn");
        Assert.IsType<Pellamoor.Discovery.UserInfoPanel>(rig.Panels.CurrentShowSinglePanel);
        // The profile page opened from here is the user's own, so it must not offer a like button.
        Assert.False(App.IsVisible("**/UserInfoPage/**/likeBtn"));
    }

    [Fact]
    public async Task A_failed_reload_still_fills_the_page_from_the_stored_record()
    {
        // Changed in memory only: the service still has the old nickname, so seeing this one
        // proves the page was filled from the local record.
        rig.Me.nick = "本地昵称";
        await rig.Service.Service.StopAsync();
        // The test goes on on the thread the await resumed on: it drives the loop from here.
        App.Loop.ClaimMainThread();
        // Counted after the stop and before the page opens, so the final check sees just the lines
        // logged since, among them the failed reload's.
        var failures = App.Devices.Log.Lines.Count;

        Page.OpenPanel();
        App.RunUntil(() => Page.nick.Value == "本地昵称", "the page after the failed reload");

        Assert.True(App.Devices.Log.Lines.Count > failures);
    }
}
