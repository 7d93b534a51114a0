using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Platform.Services;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Discovery;

[Collection(ClientAppCollection.Name)]
public sealed class FeedTests
{
    private const string Path = DiscoveryRig.UserListPath;

    /// <summary>users on page 0, its total, rows then shown, whether a show request asks for page 1.</summary>
    public static TheoryData<int, string, int, bool> FirstPages => new()
    {
        { 7, "7", 7, false },
        { 100, "100", 20, false },
        { 100, "5000", 20, false },
        { 15, "250", 15, true },
        { 0, "0", 0, false },
    };

    [Theory]
    [MemberData(nameof(FirstPages))]
    public async Task A_first_page_shows_at_most_twenty_users_and_asks_for_more_only_when_all_are_shown(int users, string total, int shown, bool asksForPage1)
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(users, total));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.Feed.OnLineUserInfoList is not null, "page 0");

        var first = Assert.Single(rig.Api.Bodies(Path));
        Assert.Equal(("", 0, 100, "116.3809,39.92361", 2),
            ((string?)first["city"], (int)first["currentPage"]!, (int)first["pageSize"]!, (string?)first["lngLat"], (int)first["type"]!));
        Assert.Equal(shown, rig.List.Items.Count);
        Assert.Equal(Enumerable.Range(0, shown).Select(i => "u" + i), rig.Shown);
        Assert.Equal(shown - 1, rig.Feed.currentShowIndex);

        if (asksForPage1)
            rig.Api.Answer(Path, ScriptedApi.UserPage(100, total, first: 15));
        rig.Feed.ShowNextPateUserList();
        if (asksForPage1)
        {
            rig.WaitFor(() => rig.Feed.OnLineUserInfoList!.list!.Count == 115, "page 1");
            Assert.Equal(1, (int)rig.Api.Bodies(Path)[1]["currentPage"]!);
            Assert.Equal(Enumerable.Range(0, 20).Select(i => "u" + i), rig.Shown);

            // 1 ≥ 250 ÷ 100 − 1: page 2 is never asked for.
            rig.Feed.ShowNextPateUserList();
            rig.App.Advance(0.2);
        }
        else
        {
            rig.App.Advance(0.2);
            Assert.Equal(users <= 20, rig.Log.Has("没有新数据了"));
        }

        Assert.Equal(asksForPage1 ? 2 : 1, rig.Api.Bodies(Path).Count);
        Assert.Empty(rig.Api.Unexpected);
    }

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
        Assert.False(page.loadFailed.ActiveSelf);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task Every_shown_user_is_registered_with_the_message_store()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(30, "30"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 20, "page 0");
        Assert.All(Enumerable.Range(0, 20), i => Assert.NotNull(MessageDataManager.GetInstance().GetUserInfoById("u" + i)));
    }

    [Fact]
    public async Task A_reload_whose_first_page_is_empty_keeps_the_rows()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7"));
        var page = rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 7, "page 0");

        rig.Api.Answer(Path, ScriptedApi.UserPage(0, "7"));
        page.OnPullReleased(1f);
        rig.WaitFor(() => rig.Feed.OnLineUserInfoList!.list!.Count == 0, "the empty reload");

        Assert.Equal(7, rig.List.Items.Count);
        Assert.True(rig.Log.Has("没有新数据了"));
        Assert.Equal(0, (int)rig.Api.Bodies(Path)[1]["currentPage"]!);
    }

    [Fact]
    public async Task Switching_to_the_same_city_clears_locates_reports_then_asks_with_75()
    {
        await using var rig = new DiscoveryRig(d =>
        {
            d.Permissions.Grant(Permissions.FineLocation);
            d.Location.StatusAfterStart = LocationServiceStatus.Running;
            d.Location.LastData = new LocationData(30.67f, 104.06f, 0, 10, 0);
        });
        rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 7, "the online page");

        rig.Api.Answer(DiscoveryRig.LocationPath, "null");
        rig.Api.Answer(Path, ScriptedApi.UserPage(3, "3", idPrefix: "c"));
        rig.App.Click("**/sameCityBtn");
        Assert.Equal(0, rig.List.Items.Count);
        rig.WaitFor(() => rig.List.Items.Count == 3, "the same-city page");

        Assert.Equal([Path, DiscoveryRig.LocationPath, Path], rig.Api.Paths);
        var sameCity = rig.Api.Bodies(Path)[1];
        Assert.Equal(("75", "104.059997558594,30.6700000762939"), ((string?)sameCity["city"], (string?)sameCity["lngLat"]));
        Assert.Equal(["c0", "c1", "c2"], rig.Shown);
        Assert.True(rig.App.Visible("**/sameCitySelectTip").IsVisible);
        Assert.False(rig.App.IsVisible("**/onlineSelectTip"));

        // Back to the list already loaded: shown again from its first user, nothing asked.
        rig.App.Click("**/onlineBtn");
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "u" + i), rig.Shown);
        rig.App.Advance(0.2);
        Assert.Equal(3, rig.Api.Paths.Count);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task Pulling_down_at_the_top_reloads_and_pulling_up_at_the_end_asks_for_more()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(Path, ScriptedApi.UserPage(15, "250"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 15, "page 0");

        rig.Api.Answer(Path, ScriptedApi.UserPage(15, "250"));
        Drag(rig, 400);
        rig.WaitFor(() => rig.Api.Paths.Count == 2, "the reload");
        Assert.Equal(0, (int)rig.Api.Bodies(Path)[1]["currentPage"]!);

        rig.List.ScrollToEnd();
        rig.App.Frame();
        rig.Api.Answer(Path, ScriptedApi.UserPage(100, "250", first: 15));
        Drag(rig, -400);
        rig.WaitFor(() => rig.List.Items.Count == 20, "page 1");
        Assert.Equal(1, (int)rig.Api.Bodies(Path)[2]["currentPage"]!);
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
        Assert.Single(rig.Api.Paths);
        Assert.False(rig.Log.Contains("改变选择："));
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task A_reply_that_arrives_after_a_switch_is_dropped()
    {
        // Without the permission the fix fails at once and the same-city list is asked for all the same.
        await using var rig = new DiscoveryRig();
        var late = rig.Api.Answer(Path, ScriptedApi.UserPage(7, "7")).Hold();
        rig.Api.Answer(Path, ScriptedApi.UserPage(3, "3", idPrefix: "c"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.Api.Paths.Count == 1, "the online request");

        rig.App.Click("**/sameCityBtn");
        rig.WaitFor(() => rig.List.Items.Count == 3, "the same-city page");
        late.Release();
        rig.WaitFor(() => rig.Log.Has("丢弃切换前的用户列表"), "the late online reply");

        Assert.Equal(["c0", "c1", "c2"], rig.Shown);
        Assert.Null(rig.Feed.OnLineUserInfoList);
        Assert.Equal(3, rig.Feed.SameCityUserInfoList!.list!.Count);
    }

    // A drag over the list by dy canvas units in screen direction (positive moves the content down), in small steps, then let go.
    private static void Drag(DiscoveryRig rig, float dy)
    {
        rig.App.Ui.ForceLayout();
        var start = Platform.UI.UiRoot.VisibleCenter(rig.List.Node);
        rig.App.Ui.PointerDown(start);
        for (var i = 1; i <= 10; i++)
        {
            rig.App.Ui.PointerMove(start + new System.Numerics.Vector2(0, dy * i / 10));
            rig.App.Advance(ClientAppFixture.FrameSeconds);
        }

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

        rig.Api.Answer(Path, "[1,2]");
        page.OnPullReleased(1f);
        rig.WaitFor(() => rig.Log.Contains("获取用户列表为空:"), "the unreadable page");
        page.OnPullReleased(1f);
        rig.WaitFor(() => rig.Log.Contains("获取用户列表失败："), "the unscripted request");

        Assert.Equal(7, rig.List.Items.Count);
        Assert.Equal(7, rig.Feed.OnLineUserInfoList!.list!.Count);
    }
}
