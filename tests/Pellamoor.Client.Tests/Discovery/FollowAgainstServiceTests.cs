/*
 * Drives follow, unfollow and block through the client's panels and checks the outcome against
 * what the service reports back. xUnit builds a new instance for each test, so InitializeAsync
 * gives it its own service, data directory and client app. Each test signs in two users with
 * QuickLogin, sets LoginManager's LoginInfo to choose who is acting, then opens panels and clicks.
 * Replies are waited for in app.RunUntil, with Open and Shows holding the conditions for the
 * profile page and the two lists.
 */
using Microsoft.Extensions.Logging;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Runtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Discovery;

/// <summary>The profile page, follow and the focus and fans lists against a real local service on loopback.</summary>
public sealed class FollowAgainstServiceTests : IAsyncLifetime
{
    private const string FollowerPhone = "13800000000";
    private const string FollowedPhone = "13900000009";
    private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-follow-svc-").FullName;
    private RunningService service = null!;
    private ClientAppFixture app = null!;

    // The app is built in InitializeAsync, whose own flow ends when it returns: the scope it registers
    // in is made here, on the flow the tests run on.
    public FollowAgainstServiceTests() => AppScope.Ensure();

    public async Task InitializeAsync()
    {
        // The salt comes from the client's own test configuration, so both sides hold the same
        // value, and both phones are listed because QuickLogin signs in with them.
        service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = directory,
            Salt = ClientAppFixture.TestConfig.Salt,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = LogLevel.Warning,
            QuickLoginPhones = [FollowerPhone, FollowedPhone],
        });
        // The service has to be running first, since its API and chat URLs are read from it. The
        // agreed key is set beforehand so that the agreement prompt does not cover the pages.
        app = new ClientAppFixture(
            d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"),
            start: false,
            config: ClientAppFixture.TestConfig with { ServerUrl = service.BaseUrl, ChatUrl = service.ChatUrl });
    }

    public async Task DisposeAsync()
    {
        // The client goes before the service it talks to, and the directory goes last because the
        // service uses it as its data directory.
        app.Dispose();
        await service.DisposeAsync();
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void A_followed_user_shows_in_the_focus_list_and_the_follower_in_their_fans()
    {
        var followed = QuickLogin(FollowedPhone);
        var follower = QuickLogin(FollowerPhone);
        LoginManager.GetInstance().LoginInfo = follower;

        var profile = app.Panels.OpenPanel<UserInfoPanel>(PanelName.UserInfoPage)!;
        // The page is given nothing but an id, so the nick compared below has to come from the
        // service's details.
        profile.initUserInfo(new MainPageUserInfo { id = followed.user!.id }, "");
        app.RunUntil(() => profile.currentUserDeitalInfo is not null, "the details");
        Assert.Equal(followed.user.nick, profile.nickText.Value);
        app.Click("**/likeBtn");

        var focus = app.Panels.OpenPanel<FansOrFocusPanel>(PanelName.FansOrFocusPage)!;
        app.RunUntil(() => Shows(focus, FansOrFocusKind.Focus, followed.user.id), "the focus list with the followed user");
        Assert.Equal(FansOrFocusPanel.FocusTitle, focus.tital.Value);

        LoginManager.GetInstance().LoginInfo = followed;
        // The page still shows the focus list here, so the first look fails on the kind. Shows
        // then calls Init with Fans, which asks anew, now as the followed user.
        app.RunUntil(() => Shows(focus, FansOrFocusKind.Fans, follower.user!.id), "the fans list with the follower");
        Assert.Equal(FansOrFocusPanel.FansTitle, focus.tital.Value);
    }

    [Fact]
    public void Follow_shows_as_followed_after_reopening_and_unfollow_undoes_it()
    {
        var followed = QuickLogin(FollowedPhone);
        LoginManager.GetInstance().LoginInfo = QuickLogin(FollowerPhone);

        var profile = Open(followed.user!.id);
        Assert.Equal(UserInfoPanel.FollowCaption, Caption(profile));
        app.Click("**/likeBtn");
        app.RunUntil(() => app.Toasts.Contains("关注成功"), "the service's answer");
        // The caption is read after the toast, because the click alone does not prove that the
        // service took the follow.
        Assert.Equal(UserInfoPanel.FollowedCaption, Caption(profile));

        // Opened again, the page shows what the service says, not what it showed before.
        app.Panels.Back();
        profile = Open(followed.user.id);
        Assert.Equal(UserInfoPanel.FollowedCaption, Caption(profile));

        app.Click("**/likeBtn");
        app.RunUntil(() => app.Toasts.Contains("已取消关注"), "the unfollow");
        app.Panels.Back();
        profile = Open(followed.user.id);
        Assert.Equal(UserInfoPanel.FollowCaption, Caption(profile));
    }

    [Fact]
    public void A_confirmed_block_is_listed_on_the_blacklist_page_and_unblocking_there_lifts_it()
    {
        var blocked = QuickLogin(FollowedPhone);
        LoginManager.GetInstance().LoginInfo = QuickLogin(FollowerPhone);

        Open(blocked.user!.id);
        app.Click("**/expendBtn");
        app.Click("**/blackBtn");
        app.Click("**/commonToastPanel/**/enter");
        app.RunUntil(() => app.Toasts.Contains(ExpendOperationPanel.BlockedToast), "the block");

        var list = app.Panels.OpenPanel<Pellamoor.Account.BlackListPanel>(PanelName.BlackListPage)!;
        app.RunUntil(() => list.Shown.Count == 1, "the blacklist");
        // Comparing the whole list, not just its count, shows that the entry is the user blocked
        // from the profile.
        Assert.Equal([blocked.user.id], list.Shown);

        app.Click("**/BlackListPage/**/unblockBtn");
        app.RunUntil(() => app.Toasts.Contains(Pellamoor.Account.BlackListPanel.UnblockedToast), "the unblock");
        Assert.Empty(list.Shown);
        Assert.True(app.IsVisible("**/BlackListPage/**/emptyText"));

        // Opened again, the page asks the service, which holds no block any more.
        app.Panels.Back();
        list = app.Panels.OpenPanel<Pellamoor.Account.BlackListPanel>(PanelName.BlackListPage)!;
        // The empty text alone could also stand over a list that failed to load, so a logged fetch
        // failure keeps the wait from succeeding.
        app.RunUntil(() => app.IsVisible("**/BlackListPage/**/emptyText") && !app.Devices.Log.Contains("黑名单获取失败"), "the empty blacklist");
        Assert.Empty(list.Shown);
    }

    /// <summary>
    /// Opens the profile and waits for a details object that differs from the one held before the
    /// call. Matching the id alone would not do: when the same user is opened twice, details left
    /// from the first visit would end the wait at once and the old caption would be read.
    /// </summary>
    private UserInfoPanel Open(string id)
    {
        var profile = app.Panels.OpenPanel<UserInfoPanel>(PanelName.UserInfoPage)!;
        var before = profile.currentUserDeitalInfo;
        profile.initUserInfo(new MainPageUserInfo { id = id }, "");
        app.RunUntil(() => profile.currentUserDeitalInfo?.id == id && !ReferenceEquals(profile.currentUserDeitalInfo, before), "the details");
        return profile;
    }

    private static string Caption(UserInfoPanel page) => page.likeBtn.Node.Find("Text")!.GetComponent<Platform.UI.Text>()!.Value;

    // Asks again now and then until the list shows just the user: the follow's reply and the list request race.
    private bool Shows(FansOrFocusPanel page, FansOrFocusKind kind, string id)
    {
        // The list must hold exactly this one id; an empty list or a second user counts as not
        // there yet.
        if (page.currentType == kind && page.adapter.Users.Select(u => u!.id).SequenceEqual([id]))
            return true;
        // Asking on frames whose count divides by 20 leaves the frames between for the reply to
        // arrive, instead of restarting the request on each look.
        if (app.Loop.FrameCount % 20 == 0)
            page.Init(kind);
        return false;
    }

    /// <summary>
    /// Turns the callback request into a plain return value by running frames until one of the two
    /// callbacks has fired. A refusal ends the wait too and is thrown with its message, so the test
    /// stops there with the reason.
    /// </summary>
    private LoginResult QuickLogin(string phone)
    {
        LoginResult? result = null;
        string? failure = null;
        RequestManager.GetInstance().QuckLogin(phone, r => result = r, m => failure = m);
        app.RunUntil(() => result is not null || failure is not null, "the quick login of " + phone);
        return result ?? throw new InvalidOperationException(failure);
    }
}
