/*
 * Checks the user row and the profile page it opens: badge, distance, photo carousel, follow,
 * block, report and chat. Each test builds its own DiscoveryRig and queues the API replies it
 * expects, before the action that asks for them, since an unscripted request is answered with an
 * error and recorded. OpenProfile queues a reply made by Details, opens the page and waits until
 * that user's details are in. Tests then click by node path and read the page, the toasts and the
 * recorded requests. Distances to a user's position need a fix, which rig.Locate files first.
 */
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Platform.Rendering;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Discovery;

public sealed class ProfileTests
{
    /// <summary>
    /// Only 1 gives the boy badge with its own background colour; 2 and the unset 0 share the girl
    /// badge on white.
    /// </summary>
    [Theory]
    [InlineData(1, SexBadge.boy, 107, 255, 248)]
    [InlineData(2, SexBadge.girl, 255, 255, 255)]
    [InlineData(0, SexBadge.girl, 255, 255, 255)]
    public async Task A_row_shows_its_user_with_the_sex_badge_of_the_sex(int sex, string icon, byte r, byte g, byte b)
    {
        await using var rig = new DiscoveryRig();
        rig.Locate();
        var row = UserRowTemplate.Build(rig.Log);
        rig.App.Ui.Canvas.AddChild(row.Node);
        // The position equals the one Locate files by default, hence 0.00km. The text is longitude
        // first.
        row.CurrentUserInfo = new MainPageUserInfo { id = "7", nick = "小林", sex = sex, age = 23, desc = "喜欢爬山", avatar = "http://127.0.0.1:1/a.png", lngLat = "116.3809,39.92361" };

        Assert.Equal((icon, new Color(r, g, b, 255)), (row.sexImg.Value, row.sexImgParent.Color));
        Assert.Equal(("小林", "23", "喜欢爬山", "0.00km"), (row.nickText.Value, row.ageText.Value, row.decsText.Value, row.distenceText.Value));
        Assert.Equal("http://127.0.0.1:1/a.png", row.headImage.m_ImageUrl);
    }

    /// <summary>
    /// One number without a partner and two words both fail to parse and are logged. An empty text
    /// means no position was given, so it clears the distance without a log line.
    /// </summary>
    [Theory]
    [InlineData("116.3809", true)]
    [InlineData("east,north", true)]
    [InlineData("", false)]
    public async Task A_recycled_row_whose_new_user_has_no_readable_position_shows_no_distance(string lngLat, bool logged)
    {
        await using var rig = new DiscoveryRig();
        rig.Locate();
        var row = UserRowTemplate.Build(rig.Log);
        rig.App.Ui.Canvas.AddChild(row.Node);
        // The row first shows a real distance, so that a value left over from this user would be
        // seen after the second assignment.
        row.CurrentUserInfo = new MainPageUserInfo { id = "1", nick = "甲", lngLat = "104.0665,30.5723" };
        Assert.Equal("1525.90km", row.distenceText.Value);
        row.CurrentUserInfo = new MainPageUserInfo { id = "2", nick = "乙", lngLat = lngLat };

        // The distance of the user the row showed before is not this user's.
        Assert.Equal(("乙", ""), (row.nickText.Value, row.distenceText.Value));
        Assert.Equal(logged, rig.Log.Contains("计算距离失败："));
    }

    [Fact]
    public async Task Without_a_fix_no_distance_is_shown_and_no_position_is_sent()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.UserListPath, ScriptedApi.UserPage(1, "1", lngLat: "104.0665,30.5723"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 1, "the list");
        rig.App.Frame();

        Assert.Equal("", rig.App.Visible("**/UserInfoItem/distenceText").GetComponent<Platform.UI.Text>()!.Value);
        // Without a fix the request still carries the field, as an empty text, and not the default
        // location that GPS holds.
        Assert.Equal("", (string?)rig.Api.Bodies(DiscoveryRig.UserListPath)[0]["lngLat"]);
    }

    [Fact]
    public async Task A_row_opens_the_profile_with_its_distance_until_the_details_bring_their_own()
    {
        await using var rig = new DiscoveryRig();
        rig.Locate();
        // The list places the user near the fix and the details place them about 1526 km away, so
        // the distance shown tells which of the two sources the page is using.
        rig.Api.Answer(DiscoveryRig.UserListPath, ScriptedApi.UserPage(1, "1", lngLat: "116.4074,39.9042"));
        // The reply is held back so that the page can be examined while it has nothing but the
        // row's data.
        var details = rig.Api.Answer(DiscoveryRig.InfoPath + "u0", Details("u0", "104.0665,30.5723", 0)).Hold();
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 1, "the list");
        rig.App.Frame();
        var shownDistance = rig.App.Visible("**/UserInfoItem/distenceText").GetComponent<Platform.UI.Text>()!.Value;

        rig.App.Click("**/UserInfoItem");
        var page = (UserInfoPanel)rig.App.Panels.CurrentShowSinglePanel!;
        Assert.Equal(shownDistance, page.distenceText.Value);
        // The list names this user 用户0 and the details name them 详u0, so this nick can only have
        // come from the row.
        Assert.Equal("用户0", page.nickText.Value);

        details.Release();
        rig.WaitFor(() => page.currentUserDeitalInfo is not null, "the details");
        Assert.Equal("1525.90km", page.distenceText.Value);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task The_carousel_steps_through_the_photos_and_jumps_back_and_photo_items_are_reused()
    {
        await using var rig = new DiscoveryRig();
        var page = OpenProfile(rig, "two", photos: 2);
        // A copy is taken because the page's own list may change when the next album is shown.
        var firstItems = page.pictureItems.ToList();
        Back(rig);

        // Going from two photos to five must keep the first two items and add three, with the kept
        // ones loading the new album's pictures.
        page = OpenProfile(rig, "five", photos: 5);
        Assert.Equal(5, page.pictureItems.Count);
        Assert.Same(firstItems[0], page.pictureItems[0]);
        Assert.Same(firstItems[1], page.pictureItems[1]);
        Assert.Equal(
            Enumerable.Range(0, 5).Select(i => "http://127.0.0.1:1/five/p" + i + ".jpg"),
            page.pictureItems.Select(p => p.loadBehaviour.m_ImageUrl));

        var roll = page.rollControl;
        var seen = new List<int>();
        for (var step = 0; step < 5; step++)
        {
            // The first step comes within 2.1 seconds and later ones follow at 4.0, so the looks
            // fall at 2.1, 6.1, 10.1, 14.1 and 18.1 seconds, shortly after each step.
            rig.App.Advance(step == 0 ? 2.1 : 4.0);
            seen.Add(roll.curToggleIndex);
        }

        Assert.Equal([1, 2, 3, 4, 0], seen);
        // On the wrap from photo 4 to 0 the strip is at its start position at once. An ordinary
        // step slides, so the next one is given 0.6 seconds more and compared to two decimals: one
        // moveValue to the left.
        Assert.Equal(roll.startPos.X, roll.rollPanel.AnchoredPosition.X);
        rig.App.Advance(4.0);
        rig.App.Advance(0.6);
        Assert.Equal(roll.startPos.X - roll.moveValue, roll.rollPanel.AnchoredPosition.X, 2);

        Back(rig);
        // Leaving the page has to stop the timer, or the carousel would go on stepping while
        // hidden.
        Assert.False(rig.App.Loop.IsRunning(roll, RollControlPanel.TimerName));
    }

    [Fact]
    public async Task A_profile_opened_after_a_multi_photo_one_starts_on_its_first_photo()
    {
        await using var rig = new DiscoveryRig();
        var page = OpenProfile(rig, "five", photos: 5);
        // Steps fall near 2, 6 and 10 seconds, which leads to photo 3; the last 0.6 seconds let
        // its slide finish.
        rig.App.Advance(2.1 + 4.0 + 4.0 + 0.6);
        Assert.Equal(3, page.rollControl.curToggleIndex);
        Back(rig);

        page = OpenProfile(rig, "two", photos: 2);

        // The strip is back on photo 0, not on slot 3 of which this album has none.
        Assert.Equal(0, page.rollControl.curToggleIndex);
        Assert.Equal(page.rollControl.startPos.X, page.rollControl.rollPanel.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public async Task One_photo_or_none_starts_no_timer(int photos)
    {
        await using var rig = new DiscoveryRig();
        var page = OpenProfile(rig, "one", photos);
        Assert.False(rig.App.Loop.IsRunning(page.rollControl, RollControlPanel.TimerName));
        // The logged count shows that the album was processed, so the missing timer is a decision
        // and not a page that never got that far.
        Assert.True(rig.Log.Has("相册数：" + photos));
    }

    [Fact]
    public async Task The_own_profile_hides_follow_chat_and_the_sheet_and_shows_no_distance()
    {
        await using var rig = new DiscoveryRig();
        rig.Locate();
        // The signed-in user's id equals the id of the profile opened next, which is what makes it
        // the own profile.
        LoginManager.GetInstance().LoginInfo = new LoginResult { token = "t", refreshToken = "r", user = new User { id = "me", nick = "我" } };
        // Both sources of a distance are present, the row's text and a readable position in the
        // details, yet the page must show neither.
        var page = OpenProfile(rig, "me", photos: 0, lngLat: "104.0665,30.5723", distance: "");
        Assert.False(page.likeBtn.Node.ActiveSelf);
        Assert.False(page.chartBtn.Node.ActiveSelf);
        // Report and block are not offered about oneself.
        Assert.False(page.expendBtn.Node.ActiveSelf);
        Assert.Equal("", page.distenceText.Value);
        Back(rig);

        // The page is opened again for someone else, so the buttons hidden before must be switched
        // back on.
        page = OpenProfile(rig, "other", photos: 0);
        Assert.True(rig.App.IsVisible("**/likeBtn"));
        Assert.True(rig.App.IsVisible("**/chartBtn"));
        Assert.True(rig.App.IsVisible("**/expendBtn"));
    }

    /// <summary>
    /// On success the toast is the envelope's own message, ok. With code 400 the message is
    /// refused, shown behind the failure prefix, and the caption stays as it was.
    /// </summary>
    [Theory]
    [InlineData(200, "ok", "已关注")]
    [InlineData(400, "关注失败：refused", "关注")]
    public async Task Follow_shows_the_services_answer_and_the_button_follows_it(long code, string toast, string caption)
    {
        await using var rig = new DiscoveryRig();
        var page = OpenProfile(rig, "liked", photos: 0);
        Assert.Equal(UserInfoPanel.FollowCaption, Caption(page));
        rig.Api.Answer(DiscoveryRig.FollowPath + "liked", "null", code);
        rig.App.Click("**/likeBtn");
        rig.WaitFor(() => rig.App.Toasts.Count > 0, "the follow's answer");

        Assert.Equal([toast], rig.App.Toasts);
        Assert.Equal(caption, Caption(page));
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task Block_asks_first_sends_only_when_confirmed_and_says_so_only_when_the_service_took_it()
    {
        await using var rig = new DiscoveryRig();
        OpenProfile(rig, "blocked", photos: 0);
        rig.App.Click("**/expendBtn");
        Assert.True(rig.App.IsVisible("**/expendOperationPanel"));
        rig.App.Click("**/blackBtn");
        Assert.False(rig.App.IsVisible("**/expendOperationPanel"));
        Assert.Equal(ExpendOperationPanel.BlockConfirmText, rig.App.Visible("**/commonToastPanel/**/text").GetComponent<Platform.UI.Text>()!.Value);

        // Cancelled: nothing is sent.
        rig.App.Click("**/commonToastPanel/**/close");
        // The short wait gives a request sent by mistake time to reach the server before the
        // recorded paths are searched.
        rig.App.Advance(0.2);
        Assert.DoesNotContain(rig.Api.Paths, p => p.Contains("user/block", StringComparison.Ordinal));
        Assert.Empty(rig.App.Toasts);

        // Refused by the service: the refusal shows, not a success.
        rig.Api.Answer("api/v1/app/user/block/blocked", "null", 400);
        rig.App.Click("**/expendBtn");
        rig.App.Click("**/blackBtn");
        rig.App.Click("**/commonToastPanel/**/enter");
        rig.WaitFor(() => rig.App.Toasts.Count == 1, "the refusal");
        Assert.Equal(["拉黑失败：refused"], rig.App.Toasts);

        // A queued answer is used up by one request, so the second attempt needs its own. Toasts
        // are kept from the first attempt, which is why the wait is for a count of 2.
        rig.Api.Answer("api/v1/app/user/block/blocked", "null");
        rig.App.Click("**/expendBtn");
        rig.App.Click("**/blackBtn");
        rig.App.Click("**/commonToastPanel/**/enter");
        rig.WaitFor(() => rig.App.Toasts.Count == 2, "the block");
        Assert.Equal(ExpendOperationPanel.BlockedToast, rig.App.Toasts[1]);
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task Report_opens_the_report_page_about_the_user()
    {
        await using var rig = new DiscoveryRig();
        OpenProfile(rig, "blocked", photos: 0);

        rig.App.Click("**/expendBtn");
        rig.App.Click("**/reportBtn");
        Assert.False(rig.App.IsVisible("**/expendOperationPanel"));
        var report = Assert.IsType<Pellamoor.Account.ReportSelectPanel>(rig.App.Panels.CurrentShowSinglePanel);
        // The sheet passes on the id of the profile it was opened from, so the report is about
        // that user.
        Assert.Equal("blocked", report.reportUserId);
    }

    [Fact]
    public async Task Chat_from_a_row_and_from_the_profile_and_report_from_the_sheet_open_their_pages()
    {
        // Probes stand in for the chat and report pages and record the call that opened them, so
        // the test sees which user each was given without running those pages.
        await using var rig = new DiscoveryRig(templates: PeerPageProbe.Register);
        rig.Api.Answer(DiscoveryRig.UserListPath, ScriptedApi.UserPage(1, "1"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 1, "the list");
        rig.App.Frame();
        rig.App.Click("**/UserInfoItem/chartBtn");
        var dialog = Assert.IsType<PeerPageProbe>(rig.App.Panels.CurrentShowSinglePanel);
        Assert.Equal(["InitDialog u0"], dialog.Opened);

        OpenProfile(rig, "peer", photos: 0);
        rig.App.Click("**/chartBtn");
        // The probe from the first chat has recorded the second one too, so the dialog page is
        // reused and told about its new peer. The report probe below is another instance with its
        // own list.
        Assert.Equal(["InitDialog u0", "InitDialog peer"], dialog.Opened);

        OpenProfile(rig, "bad", photos: 0);
        rig.App.Click("**/expendBtn");
        rig.App.Click("**/reportBtn");
        var report = Assert.IsType<PeerPageProbe>(rig.App.Panels.CurrentShowSinglePanel);
        Assert.Equal(["Init bad"], report.Opened);
        Assert.False(rig.App.IsVisible("**/expendOperationPanel"));
    }

    /// <summary>
    /// Builds the details reply with one picture per photo, numbered from 0; with photos 0 the join
    /// yields nothing and the array is empty. The nick gets a prefix, so it differs from the one a
    /// row passes in.
    /// </summary>
    private static string Details(string id, string lngLat, int photos)
    {
        var pictures = string.Join(",", Enumerable.Range(0, photos).Select(i => $$"""{"id":"{{i}}","url":"http://127.0.0.1:1/{{id}}/p{{i}}.jpg"}"""));
        return $$"""{"age":25,"avatar":"","desc":"简介","id":"{{id}}","nick":"详{{id}}","sex":2,"city":"131","lngLat":"{{lngLat}}","picture":[{{pictures}}]}""";
    }

    /// <summary>Opens the profile of <paramref name="id"/> as a row showing 3.27km would and waits for its details.</summary>
    private static UserInfoPanel OpenProfile(DiscoveryRig rig, string id, int photos, string lngLat = "", string distance = "3.27km")
    {
        // The reply is queued before initUserInfo asks for it, and once per call, so opening
        // several profiles in one test never runs out of answers.
        rig.Api.Answer(DiscoveryRig.InfoPath + id, Details(id, lngLat, photos));
        var page = rig.App.Panels.OpenPanel<UserInfoPanel>(PanelName.UserInfoPage)!;
        page.initUserInfo(new MainPageUserInfo { id = id, nick = id }, "3.27km");
        // The id is compared because the page may still hold the details of the user shown before;
        // waiting for any details would end too early.
        rig.WaitFor(() => page.currentUserDeitalInfo?.id == id, "the details of " + id);
        // Details without a position leave the row's 3.27km standing, which is the default
        // expected here. A caller that passes a readable position or opens the own profile must
        // name another text.
        Assert.Equal(distance, page.distenceText.Value);
        return page;
    }

    /// <summary>
    /// Reads the text the button really displays, not a follow flag, so the tests compare what a
    /// user would see.
    /// </summary>
    private static string Caption(UserInfoPanel page) => page.likeBtn.Node.Find("Text")!.GetComponent<Platform.UI.Text>()!.Value;

    /// <summary>
    /// Leaves through the page's own button, so whatever the page does on closing, such as stopping
    /// the carousel's timer, takes place.
    /// </summary>
    private static void Back(DiscoveryRig rig) => rig.App.Click("**/backBtn");
}
