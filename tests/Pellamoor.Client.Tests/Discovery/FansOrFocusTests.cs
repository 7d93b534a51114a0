/*
 * Drives the fans and focus lists of FansOrFocusPanel against scripted replies held by a
 * DiscoveryRig. The tests share one order: script a reply with Answer, open the panel through
 * Open, wait until the reply shows in the panel's state, then assert on rows, request bodies and
 * visible nodes. Entries builds the JSON replies. One Answer serves one request, so a reply has to
 * be scripted before the step that asks for it.
 */
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Discovery;

public sealed class FansOrFocusTests
{
    /// <summary>kind, its endpoint, its title, entries on page 0, total, whether nearing the end asks for page 1.</summary>
    public static TheoryData<FansOrFocusKind, string, string, int, string, bool> Pages => new()
    {
        { FansOrFocusKind.Fans, DiscoveryRig.FansPath, FansOrFocusPanel.FansTitle, 12, "12", false },
        { FansOrFocusKind.Focus, DiscoveryRig.FocusPath, FansOrFocusPanel.FocusTitle, 100, "150", true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task A_list_shows_its_title_and_every_loaded_row_and_asks_for_more_near_its_end(FansOrFocusKind kind, string path, string title, int entries, string total, bool asksForPage1)
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(path, Entries(entries, total));
        var page = Open(rig, kind);
        rig.WaitFor(() => page.UserInfoList is not null, "page 0");

        Assert.Equal(title, page.tital.Value);
        Assert.Equal(entries, page.adapter.Items.Count);
        var body = Assert.Single(rig.Api.Bodies(path));
        // Pages count from 0 and hold 100 entries, so the 12 fans are a short page and the 100
        // focus entries a full one.
        Assert.Equal((0, 100), ((int)body["currentPage"]!, (int)body["pageSize"]!));

        // The reply must be scripted before the scroll that triggers the request. Its ids go on
        // from user100, and 100 + 50 rows reach the total of 150.
        if (asksForPage1)
            rig.Api.Answer(path, Entries(50, total, first: 100));
        rig.App.Ui.ForceLayout();
        page.adapter.ScrollToEnd();
        rig.App.Advance(0.2);
        if (asksForPage1)
        {
            rig.WaitFor(() => page.adapter.Items.Count == 150, "page 1");
            Assert.Equal(1, (int)rig.Api.Bodies(path)[1]["currentPage"]!);
        }

        // A second scroll to the end, now with everything loaded (12 of 12 or 150 of 150), must
        // not send another request.
        rig.App.Ui.ForceLayout();
        page.adapter.ScrollToEnd();
        rig.App.Advance(0.2);
        Assert.Equal(asksForPage1 ? 2 : 1, rig.Api.Paths.Count);
        Assert.True(rig.App.IsVisible("**/FansOrFocusPage/**/EndFooter"));
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task A_first_page_that_fails_says_so_and_its_retry_loads_the_list()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.FansPath, "null", code: 500);
        var page = Open(rig, FansOrFocusKind.Fans);
        rig.WaitFor(() => page.loadFailed.Node.ActiveSelf, "the failure note");
        Assert.Contains(LoadFailedState.Text, rig.App.VisibleTexts());

        // The failed reply is used up, so the retry needs its own answer before the click.
        rig.Api.Answer(DiscoveryRig.FansPath, Entries(3, "3"));
        rig.App.Click("**/LoadFailed/retryBtn");
        rig.WaitFor(() => page.adapter.Items.Count == 3, "the fans after the retry");
        Assert.False(page.loadFailed.Node.ActiveSelf);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task An_empty_page_clears_the_rows_of_the_list_shown_before()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.FocusPath, Entries(3, "3"));
        var page = Open(rig, FansOrFocusKind.Focus);
        rig.WaitFor(() => page.adapter.Items.Count == 3, "the focus list");

        rig.Api.Answer(DiscoveryRig.FansPath, Entries(0, "0"));
        // Init on the panel already open switches its list without opening it again.
        page.Init(FansOrFocusKind.Fans);
        // The total tells the two lists apart: the focus page had "3", so a wait for a non-null
        // list could pass on the old data.
        rig.WaitFor(() => page.UserInfoList?.total == "0", "the empty fans list");

        Assert.Equal(0, page.adapter.Items.Count);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task A_row_opens_the_profile_of_the_listed_user_not_of_the_entry()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.FocusPath, Entries(1, "1"));
        var page = Open(rig, FansOrFocusKind.Focus);
        rig.WaitFor(() => page.adapter.Items.Count == 1, "the focus list");
        rig.App.Frame();
        Assert.Equal(Pellamoor.Discovery.SexBadge.boy, rig.App.Visible("**/FansOrFocusPage/**/sexImg").GetComponent<Platform.UI.Text>()!.Value);

        // The entry has id rel0 and userId user0. Only the details of user0 are scripted, so a
        // panel that used the entry's id would ask for the wrong path.
        rig.Api.Answer(DiscoveryRig.InfoPath + "user0", """{"id":"user0","nick":"甲","picture":[]}""");
        rig.App.Click("**/FansOrFocusPage/**/UserInfoItem");
        var profile = Assert.IsType<UserInfoPanel>(rig.App.Panels.CurrentShowSinglePanel);
        Assert.Equal("user0", profile.CurrentUserInfo!.id);
        rig.WaitFor(() => profile.currentUserDeitalInfo is not null, "the details");
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task A_failed_request_logs_and_keeps_the_rows()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.FansPath, Entries(3, "3"));
        var page = Open(rig, FansOrFocusKind.Fans);
        rig.WaitFor(() => page.adapter.Items.Count == 3, "the fans");
        // No answer is left for this second load, so it fails on purpose; that is why this test
        // does not check Unexpected.
        page.Init(FansOrFocusKind.Fans);
        rig.WaitFor(() => rig.Log.Contains("粉丝列表获取失败"), "the unscripted request");
        Assert.Equal(3, page.adapter.Items.Count);
    }

    /// <summary>
    /// Returns as soon as Init has been called, so callers wait for the reply themselves before
    /// they look at rows.
    /// </summary>
    private static FansOrFocusPanel Open(DiscoveryRig rig, FansOrFocusKind kind)
    {
        var page = rig.App.Panels.OpenPanel<FansOrFocusPanel>(PanelName.FansOrFocusPage)!;
        page.Init(kind);
        return page;
    }

    /// <summary>
    /// The total is passed separately from count so that a page can be part of a longer list:
    /// Entries(50, "150", first: 100) gives user100 to user149. Entry id and userId differ on
    /// purpose, which lets a test notice when one is used for the other.
    /// </summary>
    private static string Entries(int count, string total, int first = 0)
    {
        var list = Enumerable.Range(first, count).Select(i =>
            $$"""{"age":30,"avatar":"","desc":"","id":"rel{{i}}","userId":"user{{i}}","nick":"关注{{i}}","sex":1,"city":"75","lngLat":""}""");
        return $$"""{"total":"{{total}}","list":[{{string.Join(",", list)}}]}""";
    }
}
