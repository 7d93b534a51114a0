/*
 * Drives the fans and focus page against scripted service replies, from the request through to the
 * rows, the title and the profile a row opens. Each test scripts its reply with Entries first and
 * then calls Open, because Init sends the list request straight away. Kind 1 selects fans and kind
 * 2 selects focus, each with its own endpoint and title.
 */
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Discovery;

[Collection(ClientAppCollection.Name)]
public sealed class FansOrFocusTests
{
    /// <summary>kind, its endpoint, its title, entries on page 0, total, rows shown.</summary>
    public static TheoryData<int, string, string, int, string, int> Pages => new()
    {
        { 1, DiscoveryRig.FansPath, FansOrFocusPanel.FansTitle, 12, "12", 12 },
        { 2, DiscoveryRig.FocusPath, FansOrFocusPanel.FocusTitle, 100, "150", 20 },
    };

    /// <summary>
    /// The focus case has 100 of 150 entries loaded and 20 rows shown, so both unseen loaded rows
    /// and a further page exist when more is asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public async Task A_list_shows_its_title_and_at_most_twenty_rows_without_asking_for_more(int kind, string path, string title, int entries, string total, int shown)
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(path, Entries(entries, total));
        var page = Open(rig, kind);
        rig.WaitFor(() => page.UserInfoList is not null, "page 0");

        Assert.Equal(title, page.tital.Value);
        Assert.Equal(shown, page.adapter.Items.Count);
        var body = Assert.Single(rig.Api.Bodies(path));
        // The request asks for 100 entries although at most 20 become rows, so page size and row
        // limit are separate numbers.
        Assert.Equal((0, 100), ((int)body["currentPage"]!, (int)body["pageSize"]!));

        page.ShowNextPateUserList();
        // Runs the loop for a moment so that a wrongly sent second request would be recorded
        // before the count is checked.
        rig.App.Advance(0.2);
        Assert.Single(rig.Api.Paths);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task A_row_opens_the_profile_of_the_listed_user_not_of_the_entry()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.FocusPath, Entries(1, "1"));
        var page = Open(rig, 2);
        rig.WaitFor(() => page.adapter.Items.Count == 1, "the focus list");
        rig.App.Frame();
        Assert.Equal(Pellamoor.Discovery.SexBadge.boy, rig.App.Visible("**/FansOrFocusPage/**/sexImg").GetComponent<Platform.UI.Text>()!.Value);

        // The entry's own id is rel0 and its userId is user0. Scripting just the user0 path means
        // that opening the profile by the wrong id would get no details.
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
        var page = Open(rig, 1);
        rig.WaitFor(() => page.adapter.Items.Count == 3, "the fans");
        // The one scripted answer was used up by the first Init, so this second request fails; the
        // three rows must survive it.
        page.Init(1);
        rig.WaitFor(() => rig.Log.Contains("粉丝列表获取失败"), "the unscripted request");
        Assert.Equal(3, page.adapter.Items.Count);
    }

    private static FansOrFocusPanel Open(DiscoveryRig rig, int kind)
    {
        var page = (FansOrFocusPanel)rig.App.Panels.OpenPanel(PanelName.FansOrFocusPage)!;
        page.Init(kind);
        return page;
    }

    /// <summary>
    /// Builds a list reply whose entry ids (rel0, rel1) differ from the user ids (user0, user1), so
    /// a mix-up of the two shows. The total is a string and is independent of count, which lets a
    /// reply claim more entries than it carries.
    /// </summary>
    private static string Entries(int count, string total)
    {
        var list = Enumerable.Range(0, count).Select(i =>
            $$"""{"age":30,"avatar":"","desc":"","id":"rel{{i}}","userId":"user{{i}}","nick":"关注{{i}}","sex":1,"city":"75","lngLat":""}""");
        return $$"""{"total":"{{total}}","list":[{{string.Join(",", list)}}]}""";
    }
}
