/*
 * Tests the user list of the main page: its paging, failures, reloads, and the switch between the
 * online and same-city tabs. Each test builds a DiscoveryRig, scripts replies in the order they
 * will be asked for, opens the main page and waits on rows, stored pages or log lines before
 * asserting. The rows on display (rig.List, rig.Shown) and the pages stored in rig.Feed are
 * checked separately, because some replies change one and not the other. Position matters too:
 * with a fix the page posts to LocationPath before it asks for users, without one it goes straight
 * to the list.
 */
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Discovery;

public sealed class FeedTests
{
    /// <summary>
    /// Both tabs ask this same path, so an index into Bodies(Path) counts the requests of both
    /// lists in the order they were sent.
    /// </summary>
    private const string Path = DiscoveryRig.UserListPath;

    /// <summary>users on page 0, its total, whether nearing the end asks for page 1.</summary>
    public static TheoryData<int, string, bool> FirstPages => new()
    {
        { 7, "7", false },
        { 100, "100", false },
        { 100, "5000", true },
        // A short page is the service's last, whatever its total still counts.
        { 15, "250", false },
        { 0, "0", false },
    };

    [Theory]
    [MemberData(nameof(FirstPages))]
    public async Task Every_loaded_user_is_shown_and_nearing_the_end_asks_for_the_next_page_only_while_the_service_has_more(int users, string total, bool asksForPage1)
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(users, total));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.Feed.OnLineUserInfoList is not null, "page 0");

        var first = Assert.Single(rig.Api.Bodies(Path));
        // No fix yet: no position is sent rather than a made-up one.
        Assert.Equal(("", 0, 100, "", 2),
            ((string?)first["city"], (int)first["currentPage"]!, (int)first["pageSize"]!, (string?)first["lngLat"], (int)first["type"]!));
        // Compares ids in order, so a missing, doubled or misplaced row fails as well as a wrong
        // count.
        Assert.Equal(Enumerable.Range(0, users).Select(i => "u" + i), rig.Shown);

        // Scripted before the scroll, because nearing the end sends the request. The ids go on
        // from u100, which makes the joined list u0 to u199.
        if (asksForPage1)
            rig.Api.Answer(Path, ScriptedApi.UserPage(100, total, first: 100));
        rig.App.Ui.ForceLayout();
        rig.List.ScrollToEnd();
        rig.App.Advance(0.2);
        if (asksForPage1)
        {
            rig.WaitFor(() => rig.List.Items.Count == 200, "page 1");
            Assert.Equal(1, (int)rig.Api.Bodies(Path)[1]["currentPage"]!);
            Assert.Equal(Enumerable.Range(0, 200).Select(i => "u" + i), rig.Shown);
            // 200 of 5000 users are loaded, so the end of the list must not be announced yet.
            Assert.False(rig.App.IsVisible("**/EndFooter"));
        }
        else
        {
            // The end of the list says so.
            Assert.Equal(users > 0, rig.App.IsVisible("**/EndFooter"));
        }

        // Counts after the scroll, so the short, complete and empty first pages prove that they
        // asked for nothing more.
        Assert.Equal(asksForPage1 ? 2 : 1, rig.Api.Bodies(Path).Count);
        Assert.Empty(rig.Api.Unexpected);
    }

    /// <summary>
    /// Both codes must lead to the same error state and the same working retry.
    /// </summary>
    [Theory]
    [InlineData(400L)]
    [InlineData(500L)]
    public async Task A_failed_list_shows_the_error_state_and_its_retry_fills_the_page(long code)
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.UserListPath, "null", code);
        var page = rig.OpenMainPage();
        rig.WaitFor(() => rig.Feed.LoadFailed, "the failed list");

        Assert.True(rig.App.IsVisible("**/MainPage/**/LoadFailed"));
        Assert.Contains(MainPagePanel.LoadFailedText, rig.App.VisibleTexts());

        rig.Api.Answer(DiscoveryRig.UserListPath, ScriptedApi.UserPage(3, "3"));
        rig.App.Click("**/MainPage/**/LoadFailed/retryBtn");
        rig.WaitFor(() => rig.List.Items.Count == 3, "the list after the retry");

        Assert.False(rig.App.IsVisible("**/MainPage/**/LoadFailed"));
        // Checks the node's own switch as well, since a node can be out of sight while still
        // active.
        Assert.False(page.loadFailed.ActiveSelf);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task Every_shown_user_is_registered_with_the_message_store()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(30, "30"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 30, "page 0");
        // The message store is reached through its own singleton, not through the rig, so this
        // shows that loading the list also filled the store with u0 to u29.
        Assert.All(Enumerable.Range(0, 30), i => Assert.NotNull(MessageDataManager.GetInstance().GetUserInfoById("u" + i)));
    }

    [Fact]
    public async Task A_reload_whose_first_page_is_empty_keeps_the_rows()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7"));
        var page = rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 7, "page 0");

        // The page is empty while its total still says 7.
        rig.Api.Answer(Path, ScriptedApi.UserPage(0, "7"));
        // Calls the release handler directly instead of dragging; the reload it starts asks for
        // page 0 again.
        page.OnPullReleased(1f);
        // The rows are expected to stay, so they cannot signal the reply. The stored page can: it
        // is replaced by the empty one.
        rig.WaitFor(() => rig.Feed.OnLineUserInfoList!.list!.Count == 0, "the empty reload");

        Assert.Equal(7, rig.List.Items.Count);
        Assert.True(rig.Log.Has("没有新数据了"));
        Assert.Equal(0, (int)rig.Api.Bodies(Path)[1]["currentPage"]!);
    }

    [Fact]
    public async Task With_the_permission_the_lists_are_asked_for_from_a_fix_and_the_same_city_is_the_located_one()
    {
        // Permission, service status and position are set while the rig is being built, so they
        // are in place before the main page opens.
        await using var rig = new DiscoveryRig(d =>
        {
            d.Permissions.Grant(Permissions.FineLocation);
            d.Location.StatusAfterStart = LocationServiceStatus.Running;
            d.Location.LastData = new LocationData(30.67f, 104.06f, 0, 10, 0);
        });
        rig.Api.Answer(DiscoveryRig.LocationPath, "null");
        rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7", lngLat: "104.0665,30.5723"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 7, "the online page");
        rig.App.Frame();

        // The online list waited for the fix: it is ordered from there and its distances are real.
        Assert.Equal([DiscoveryRig.LocationPath, Path], rig.Api.Paths);
        // Longitude goes first, the reverse of the LocationData arguments. The long decimals come
        // from float values widened to double: 104.06f becomes 104.059997558594.
        Assert.Equal("104.059997558594,30.6700000762939", (string?)rig.Api.Bodies(Path)[0]["lngLat"]);
        // The users lie roughly 11 km from the fix, so one or two digits before the point are
        // expected.
        Assert.Matches(@"^\d{1,2}\.\d\dkm$", rig.App.Visible("**/UserInfoItem/distenceText").GetComponent<Platform.UI.Text>()!.Value);

        // Switching to the same-city tab posts the position again before it asks for the list, so
        // both replies are scripted anew.
        rig.Api.Answer(DiscoveryRig.LocationPath, "null");
        rig.Api.Answer(Path, ScriptedApi.UserPage(3, "3", idPrefix: "c"));
        rig.App.Click("**/sameCityBtn");
        // Checked without a wait: the click itself clears the online rows, before any reply has
        // come.
        Assert.Equal(0, rig.List.Items.Count);
        rig.WaitFor(() => rig.List.Items.Count == 3, "the same-city page");

        Assert.Equal([DiscoveryRig.LocationPath, Path, DiscoveryRig.LocationPath, Path], rig.Api.Paths);
        var sameCity = rig.Api.Bodies(Path)[1];
        // 成都市 is the city of the fix, code 75.
        Assert.Equal(("75", "104.059997558594,30.6700000762939"), ((string?)sameCity["city"], (string?)sameCity["lngLat"]));
        Assert.Equal(["c0", "c1", "c2"], rig.Shown);
        Assert.True(rig.App.Visible("**/sameCitySelectTip").IsVisible);
        Assert.False(rig.App.IsVisible("**/onlineSelectTip"));

        // Back to the list already loaded from a fix: shown again from its first user, nothing asked.
        rig.App.Click("**/onlineBtn");
        // No wait here either, because the rows come from the page kept in memory.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "u" + i), rig.Shown);
        // Gives a wrongly sent request time to show up before the count is compared with the four
        // made so far.
        rig.App.Advance(0.2);
        Assert.Equal(4, rig.Api.Paths.Count);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task The_same_city_list_asks_for_the_city_of_the_fix_not_a_fixed_one()
    {
        await using var rig = new DiscoveryRig(d =>
        {
            d.Permissions.Grant(Permissions.FineLocation);
            d.Location.StatusAfterStart = LocationServiceStatus.Running;
            // 上海
            d.Location.LastData = new LocationData(31.23f, 121.47f, 0, 10, 0);
        });
        rig.Api.Answer(DiscoveryRig.LocationPath, "null");
        rig.Api.Answer(Path, ScriptedApi.UserPage(1, "1"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 1, "the online page");

        rig.Api.Answer(DiscoveryRig.LocationPath, "null");
        rig.Api.Answer(Path, ScriptedApi.UserPage(1, "1", idPrefix: "c"));
        rig.App.Click("**/sameCityBtn");
        // Both pages hold one user, so a wait for a count of 1 would pass on the online row; the
        // id c0 shows that the new page is in.
        rig.WaitFor(() => rig.Shown.SequenceEqual(["c0"]), "the same-city page");

        // The expected code is read from the GPS singleton, so the second assertion is needed to
        // rule out that both sides simply hold 75.
        Assert.Equal(GPS.instence!.My_Location.code, (string?)rig.Api.Bodies(Path)[1]["city"]);
        Assert.NotEqual("75", (string?)rig.Api.Bodies(Path)[1]["city"]);
    }

    [Fact]
    public async Task Pulling_down_at_the_top_reloads_and_pulling_up_at_the_end_of_a_failed_page_asks_again()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(100, "250"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 100, "page 0");

        rig.Api.Answer(Path, ScriptedApi.UserPage(100, "250"));
        // A positive distance pulls the content down from the top, which starts a reload of page
        // 0.
        Drag(rig, 400);
        // The reload's reply must be filed before the scroll: while a page is in flight, nearing the end asks for nothing.
        rig.WaitFor(() => rig.Api.Paths.Count == 2 && rig.Feed.currentShowIndex >= 0, "the reloaded page");
        Assert.Equal(0, (int)rig.Api.Bodies(Path)[1]["currentPage"]!);

        // Nearing the end asks for page 1; the service fails it.
        rig.Api.Answer(Path, "null", 500);
        rig.App.Ui.ForceLayout();
        rig.List.ScrollToEnd();
        rig.WaitFor(() => rig.Log.Contains("获取用户列表失败："), "the failed page 1");
        Assert.Equal(1, (int)rig.Api.Bodies(Path)[2]["currentPage"]!);

        // A pull up at the end asks for the same page again.
        rig.Api.Answer(Path, ScriptedApi.UserPage(100, "250", first: 100));
        Drag(rig, -400);
        rig.WaitFor(() => rig.List.Items.Count == 200, "page 1");
        // The failed request did not move the page number on: requests 2 and 3 both ask for page
        // 1, so no users are skipped.
        Assert.Equal(1, (int)rig.Api.Bodies(Path)[3]["currentPage"]!);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task Tapping_the_tab_on_display_asks_for_nothing()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 7, "page 0");
        rig.App.Click("**/onlineBtn");
        rig.App.Advance(0.2);
        // Looks at all paths, so neither a list request nor a position post may follow the tap.
        Assert.Single(rig.Api.Paths);
        Assert.False(rig.Log.Contains("改变选择："));
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task Without_any_fix_the_same_city_list_is_not_asked_for_and_the_user_is_told()
    {
        // Without the permission the fix fails at once; there is no city to ask for.
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 7, "the online page");

        rig.App.Click("**/sameCityBtn");
        // Nothing is expected to arrive, so there is no condition to wait for; time is just moved
        // on before checking that nothing was asked.
        rig.App.Advance(0.2);

        // The online rows are cleared even though no same-city page will replace them.
        Assert.Equal(0, rig.List.Items.Count);
        Assert.Contains(MainPageDataManager.NoFixToast, rig.App.Toasts);
        Assert.Single(rig.Api.Paths);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task A_reply_that_arrives_after_a_switch_is_dropped()
    {
        await using var rig = new DiscoveryRig();
        rig.Locate();
        // Answers for one path are handed out in the order they were scripted, so the held one
        // belongs to the online request and the c users to the same-city request.
        var late = rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7")).Hold();
        rig.Api.Answer(DiscoveryRig.LocationPath, "null");
        rig.Api.Answer(Path, ScriptedApi.UserPage(3, "3", idPrefix: "c"));
        rig.OpenMainPage();
        // The online request must be out before the switch; otherwise the same-city request would
        // take the held reply.
        rig.WaitFor(() => rig.Api.Paths.Count(p => p == Path) == 1, "the online request");

        rig.App.Click("**/sameCityBtn");
        rig.WaitFor(() => rig.List.Items.Count == 3, "the same-city page");
        late.Release();
        rig.WaitFor(() => rig.Log.Has("丢弃切换前的用户列表"), "the late online reply");

        Assert.Equal(["c0", "c1", "c2"], rig.Shown);
        // The late page is not stored for the online tab either, so it is dropped and not merely
        // kept off the screen.
        Assert.Null(rig.Feed.OnLineUserInfoList);
        Assert.Equal(3, rig.Feed.SameCityUserInfoList!.list!.Count);
    }

    // A drag over the list by dy canvas units in screen direction (positive moves the content down), in small steps, then let go.
    private static void Drag(DiscoveryRig rig, float dy)
    {
        // Layout is brought up to date first, so the centre is computed from the list as it now
        // stands and the press lands on it.
        rig.App.Ui.ForceLayout();
        var start = Platform.UI.UiRoot.VisibleCenter(rig.List.Node);
        rig.App.Ui.PointerDown(start);
        // Ten moves with a frame after each, so a drag of 400 travels 40 units per frame and is
        // not seen as a single jump.
        for (var i = 1; i <= 10; i++)
        {
            rig.App.Ui.PointerMove(start + new System.Numerics.Vector2(0, dy * i / 10));
            rig.App.Advance(ClientAppFixture.FrameSeconds);
        }

        // Let go at the point of the last move, so the release adds no travel of its own; the
        // frame after it lets the page react.
        rig.App.Ui.PointerUp(start + new System.Numerics.Vector2(0, dy));
        rig.App.Frame();
    }

    [Fact]
    public async Task A_failed_request_or_an_unreadable_page_changes_nothing()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7"));
        var page = rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 7, "page 0");

        // Valid JSON, but an array where an object with total and list is expected, so the request
        // succeeds and only reading the page fails.
        rig.Api.Answer(Path, "[1,2]");
        page.OnPullReleased(1f);
        rig.WaitFor(() => rig.Log.Contains("获取用户列表为空:"), "the unreadable page");
        // No answer is left for this reload, so the request itself fails, which covers the second
        // case.
        page.OnPullReleased(1f);
        rig.WaitFor(() => rig.Log.Contains("获取用户列表失败："), "the unscripted request");

        Assert.Equal(7, rig.List.Items.Count);
        // The stored page must survive too, unlike after a readable empty page, which replaces it
        // while the rows stay.
        Assert.Equal(7, rig.Feed.OnLineUserInfoList!.list!.Count);
    }
}
