/*
 * Drives the whole client app through ClientAppFixture and checks what the shell does on sign-in,
 * sign-out, navigation, backgrounding and disposal. A test acts through the static instances or
 * through clicks and keys, calls Frame where the effect is queued on the main loop, and reads the
 * outcome from app.Calls, the visible nodes or the fake devices. The app lives in statics, so a
 * fixture has to be disposed before the next one is created: FacadeTests does it with using,
 * ButtomMenuTests through its constructor and Dispose. ClientAppLifetimeTests checks that disposal
 * itself, and that refused settings leave no instance behind.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Composition;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Shell;

public sealed class FacadeTests
{
    /// <summary>
    /// The consent flag is written before the caller's arrange runs, so a test can still override
    /// it or add grants to the same fake devices.
    /// </summary>
    private static ClientAppFixture Agreed(Action<FakeDevices>? arrange = null) => new(d =>
    {
        d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1");
        arrange?.Invoke(d);
    });

    [Fact]
    public void After_a_login_the_cache_is_marked_the_link_opened_and_the_gifts_loaded_in_that_order()
    {
        using var app = Agreed();

        HomeFacade.instence!.OnLoginSussess("tok", "42");

        // The whole list is compared, so a missing, extra or reordered call fails, not just a
        // wrong one.
        Assert.Equal(
            ["MessageDataManager.IsNeedGetCacheFromMemory=True", "WebSocketManager.WSConnect", "GiftManager.Init"],
            app.Calls);
        Assert.Equal(("tok", "42"), (WebSocketManager.instence!.token, WebSocketManager.instence.userId));
    }

    [Fact]
    public void An_expired_token_and_a_log_out_each_close_the_real_time_link()
    {
        using var app = Agreed();

        // No login is held, so the renewal asks nothing of the server and goes to the sign-in page.
        Pellamoor.Service.RequestManager.GetInstance().OnTokenExpired!();
        app.Frame();
        // The list holds exactly one entry here, so the expired token closed the link once.
        Assert.Equal(["WebSocketManager.LoginOut"], app.Calls);

        Pellamoor.Signin.LoginManager.GetInstance().LoginOut();
        // No frame runs between the log-out and this check, so the second close must happen inside
        // LoginOut itself and not as queued work.
        Assert.Equal(["WebSocketManager.LoginOut", "WebSocketManager.LoginOut"], app.Calls);
    }

    [Fact]
    public void Without_the_location_permission_a_login_asks_for_it_and_confirming_asks_the_system()
    {
        // The fixture is given no permission grants, which is what makes the login lead to the
        // location prompt.
        using var app = Agreed();

        HomeFacade.instence!.OnLoginSussess("tok", "42");
        app.Frame();
        Assert.Equal(HomeFacade.LocationPromptText, app.Visible("**/commonToastPanel/**/text").GetComponent<Text>()!.Value);

        // The notification permission is asked at once, while the app is in front; the location after the prompt.
        Assert.Equal([Permissions.PostNotifications], app.Devices.Permissions.Requested);
        app.Click("**/commonToastPanel/**/enter");
        // FineLocation joins the list only after the click: showing the prompt must not reach the
        // system by itself.
        Assert.Equal([Permissions.PostNotifications, Permissions.FineLocation], app.Devices.Permissions.Requested);
        // Completes the pending request with a refusal; nothing is asserted afterwards, so this
        // only shows that a refusal is handled without throwing.
        app.Devices.Permissions.Answer(PermissionAnswer.Denied);
    }

    [Fact]
    public void A_chat_asked_for_before_sign_in_opens_after_it_and_one_asked_for_later_opens_at_once()
    {
        // Location is granted up front so that the login brings up no location prompt alongside
        // the chat.
        using var app = Agreed(d => d.Permissions.Grant(Permissions.FineLocation));
        MessageDataManager.GetInstance().AddUserInfo(new Pellamoor.Service.MainPageUserInfo { id = "2002", nick = "小林" });

        app.App.OpenChat("2002");
        app.Frame();
        // With nobody signed in the request is only remembered; a frame has passed and no dialog
        // is shown.
        Assert.False(app.IsVisible("**/DialogPanelOSA"));

        HomeFacade.instence!.OnLoginSussess("tok", "42");
        app.Frame();
        // The login plus one frame is enough to open the remembered chat, without a second
        // OpenChat; the name below comes from the user info added to the store above.
        Assert.True(app.IsVisible("**/DialogPanelOSA"));
        Assert.Contains("小林", app.VisibleTexts());

        PanelManager.instence!.Back();
        // 3003 was never added to the store, so this also covers a chat with a peer whose info is
        // not known there.
        app.App.OpenChat("3003");
        app.Frame();
        Assert.True(app.IsVisible("**/DialogPanelOSA"));

        // Signed out, a click on an old notification waits for the next sign-in.
        PanelManager.instence.Back();
        Pellamoor.Signin.LoginManager.GetInstance().LoginOut();
        app.Frame();
        app.App.OpenChat("2002");
        app.Frame();
        Assert.False(app.IsVisible("**/DialogPanelOSA"));
    }

    [Fact]
    public void Ctrl_F_goes_back_to_the_chats_page_and_focuses_its_search_once_signed_in()
    {
        // Both permissions are granted so that neither request gets in the way of the key press
        // and the focus it should move.
        using var app = Agreed(d =>
        {
            d.Permissions.Grant(Permissions.FineLocation);
            d.Permissions.Grant(Permissions.PostNotifications);
        });
        app.Ui.PressKey(Key.F, KeyModifiers.Control);
        app.Frame();
        Assert.False(app.IsVisible("**/ChartListPage"));

        HomeFacade.instence!.OnLoginSussess("tok", "42");
        // Puts the main page and then a dialog on screen, so the shortcut has to leave a chat and
        // change the menu's tab, not merely focus a field on a page already open.
        HomeFacade.instence.MainPage();
        app.App.OpenChat("2002");
        app.Frame();
        Assert.True(app.IsVisible("**/DialogPanelOSA"));

        app.Ui.PressKey(Key.F, KeyModifiers.Control);
        app.Frame();

        Assert.True(app.IsVisible("**/ChartListPage"));
        Assert.False(app.IsVisible("**/DialogPanelOSA"));
        var page = Assert.IsType<Pellamoor.Conversation.MessagePanel>(PanelManager.instence!.CurrentShowSinglePanel);
        // Same instance, not just an equal one: focus must be on the search input of the page now
        // shown.
        Assert.Same(page.Search.searchInput, app.Ui.Focused);
        Assert.Equal(PageType.MessagePage, app.Panels.ButtomMainMenuPanel!.GetComponent<ButtomMenu>()!.Page);
    }

    [Fact]
    public void Escape_closes_an_open_prompt_without_answering_it_and_then_acts_on_the_page()
    {
        using var app = Agreed();
        var answered = 0;
        // The callback belongs to the confirm button; counting its runs tells closing the prompt
        // apart from accepting it.
        Toast.Instance!.ShowCommonToast("确定吗？", () => answered++);
        app.Frame();
        Assert.True(app.IsVisible("**/commonToastPanel"));

        app.Back();

        Assert.False(app.IsVisible("**/commonToastPanel"));
        Assert.Equal(0, answered);
        // The back press went no further than the prompt: a page that had also acted on it could
        // have shown a toast, such as the hint about leaving the app.
        Assert.Empty(app.Toasts);
    }

    [Fact]
    public void With_the_location_permission_a_login_shows_no_prompt()
    {
        using var app = Agreed(d => d.Permissions.Grant(Permissions.FineLocation));

        HomeFacade.instence!.OnLoginSussess("tok", "42");
        app.Frame();

        Assert.False(app.IsVisible("**/commonToastPanel"));
        // Guards against a false pass: the login really ran through to its last step, so the
        // missing prompt is not due to a login that did nothing.
        Assert.Contains("GiftManager.Init", app.Calls);
    }

    [Fact]
    public void Each_open_of_the_link_starts_the_store_on_the_main_loop()
    {
        using var app = Agreed();
        var threads = new List<int>();
        // Records the thread of each store Init, which shows both how often it ran and where.
        MessageDataManager.GetInstance().Called += c =>
        {
            if (c == "Init")
                threads.Add(Environment.CurrentManagedThreadId);
        };

        var opened = AppLinkPeers.For(app.App.Services).Opened;
        var opener = new Thread(() =>
        {
            opened();
            opened();
        });
        opener.Start();
        opener.Join();
        // Join has returned, so both calls to opened are over; an empty list proves that neither
        // started the store on the opener's thread.
        Assert.Empty(threads);

        app.Frame();
        // Two opens give two starts, not one merged start, and both run on the thread that runs
        // the frame, here the test's own.
        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void The_menu_marks_the_page_shown_however_it_was_reached()
    {
        using var app = Agreed();
        var facade = HomeFacade.instence!;
        facade.MainPage();
        var menu = app.Panels.ButtomMainMenuPanel!.GetComponent<ButtomMenu>()!;
        app.Click("**/ButtomMainMenuPanel/**/MyPageBtn");
        Assert.Equal(PageType.MyPage, menu.Page);

        // A sign-in after signing out opens the main page: the menu follows it, not the tap before.
        facade.MainPage();
        Assert.Equal(PageType.MainPage, menu.Page);
        // The icon colours are checked besides Page, since the stored page and the drawn mark
        // could drift apart.
        Assert.Equal(Theme.Primary, menu.mainIcon.Color);
        Assert.Equal(Theme.TabUnmarked, menu.myIcon.Color);
    }

    [Fact]
    public void Going_to_the_background_stores_the_location_and_writes_the_log()
    {
        using var app = Agreed();
        LogManager.instence!.Log("before background", false);

        app.Loop.NotifyBackground();
        app.Frame();

        Assert.Contains("GPS.CacheMyLocation", app.Calls);
        // The line was only logged, never saved by the test, so its presence in the file proves
        // that the background move triggered the save.
        Assert.Contains("before background", File.ReadAllText(Path.Combine(app.Devices.DataDirectory.Path, LogManager.FileName)));
    }

    [Fact]
    public void The_orientation_changes_at_the_end_of_the_frame_and_is_reported_a_frame_later()
    {
        using var app = Agreed();
        app.Devices.App.Orientation = ScreenOrientation.LandscapeLeft;
        var ready = 0;

        // Posted so that the call happens inside a frame. Starting from LandscapeLeft, the first
        // frame ends in Portrait with ready still 0, and the second raises ready to 1.
        app.Loop.Post(() => HomeFacade.instence!.SetOrientationPortrait(() => ready++));
        app.Frame();
        Assert.Equal(ScreenOrientation.Portrait, app.Devices.App.Orientation);
        Assert.Equal(0, ready);
        app.Frame();
        Assert.Equal(1, ready);
    }

    [Fact]
    public void The_data_directory_is_the_cache_path()
    {
        using var app = Agreed();
        Assert.Equal(app.Devices.DataDirectory.Path, HomeFacade.instence!.cachePath);
    }
}

/// <summary>
/// The test framework creates a new instance for each test case, so every one starts with a fresh
/// app already standing on the main page with its menu.
/// </summary>
public sealed class ButtomMenuTests : IDisposable
{
    private readonly ClientAppFixture app = new(d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"));

    public ButtomMenuTests()
    {
        HomeFacade.instence!.MainPage();
        app.Frame();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Looked up again on each read, so it follows whatever menu panel the app holds at that
    /// moment.
    /// </summary>
    private ButtomMenu Menu => app.Panels.ButtomMainMenuPanel!.GetComponent<ButtomMenu>()!;

    [Fact]
    public void The_main_page_comes_with_the_menu_in_front()
    {
        Assert.True(app.IsVisible("**/MainPage"));
        // The last child of the layer is the one in front, so the menu has to be moved there
        // whenever a page is added.
        Assert.Same(app.Panels.ButtomMainMenuPanel, app.Panels.Layer.Children[^1]);
        Assert.Equal(PageType.MainPage, Menu.Page);
        Assert.Contains("在线", app.VisibleTexts());
    }

    [Theory]
    [InlineData("ActivePageBtn", "ActivityPage", PageType.ActivePage)]
    [InlineData("MessagePageBtn", "ChartListPage", PageType.MessagePage)]
    [InlineData("MyPageBtn", "MyPage", PageType.MyPage)]
    public void A_tab_opens_its_page_and_takes_the_mark(string button, string page, PageType type)
    {
        app.Click("**/ButtomMainMenuPanel/" + button);

        Assert.True(app.IsVisible("**/" + page));
        Assert.False(app.IsVisible("**/MainPage"));
        Assert.Equal(type, Menu.Page);
        Assert.Same(app.Panels.ButtomMainMenuPanel, app.Panels.Layer.Children[^1]);
        var icons = new[] { Menu.mainIcon, Menu.activeIcon, Menu.messageIcon, Menu.myIcon };
        // Expected colours are built by position, so the icon array must stay in the numeric order
        // of PageType. For ActivePage, activeIcon at index 1 must be Primary and the other three
        // TabUnmarked.
        Assert.Equal([.. icons.Select((icon, i) => i == (int)type ? Theme.Primary : Theme.TabUnmarked)], icons.Select(icon => icon.Color));
    }

    [Fact]
    public void The_marked_tab_does_nothing_and_other_openings_move_the_mark_to_the_page_shown()
    {
        // The sign-in page opened at start lies below the main page.
        var stacked = app.Panels.PanelStack.ToArray();
        // The stack was copied to an array beforehand; comparing with the live collection itself
        // could not show a change.
        app.Click("**/ButtomMainMenuPanel/MainPageBtn");
        Assert.Equal(stacked, app.Panels.PanelStack);

        // Opens the page through the facade, not a tab, so the mark has to follow the page and not
        // the click.
        HomeFacade.instence!.MyPage();
        Assert.Equal(PageType.MyPage, Menu.Page);
        Assert.Equal(Theme.TabUnmarked, Menu.mainIcon.Color);
        Assert.Equal(Theme.Primary, Menu.myIcon.Color);
    }

    [Fact]
    public void The_badge_follows_the_total_unread_count()
    {
        var store = MessageDataManager.GetInstance();

        store.AllNewMsgCount = 3;
        // Setting the count does not redraw at once: the badge appears with the next frame, then
        // reads "3", and a count of 0 hides it instead of showing "0".
        Assert.False(app.IsVisible("**/newMsgCount"));
        app.Frame();
        Assert.Equal("3", app.Visible("**/newMsgCount/newMsgCountText").GetComponent<Text>()!.Value);

        store.AllNewMsgCount = 0;
        app.Frame();
        Assert.False(app.IsVisible("**/newMsgCount"));
    }

    [Fact]
    public void A_root_page_of_the_menu_asks_before_leaving_the_app()
    {
        // A single back on a root page only warns; the main page must still be visible afterwards.
        app.Back();
        // The main page's list request may fail meanwhile (no service here) and add its own toast.
        Assert.Contains("再次右滑，将退出应用", app.Toasts);
        Assert.True(app.IsVisible("**/MainPage"));
    }
}

public sealed class ClientAppLifetimeTests
{
    [Fact]
    public void Disposing_the_app_clears_every_single_instance_so_the_next_one_starts_fresh()
    {
        // With start: false the app is composed but not started, which is enough to fill the
        // statics checked below.
        var first = new ClientAppFixture(start: false);
        var firstToast = Toast.Instance;
        first.Dispose();

        Assert.Null(ClientApp.Current);
        Assert.Null(Toast.Instance);
        Assert.Null(PanelManager.instence);
        Assert.Null(HomeFacade.instence);
        Assert.Null(LogManager.instence);
        Assert.Null(WebSocketManager.instence);
        Assert.Null(Pellamoor.Signin.LoginManager.Current);
        Assert.Null(Pellamoor.Utilities.PermissionManager.instence);

        using var second = new ClientAppFixture(start: false);
        // The earlier toast was kept in a local, so a leftover instance handed to the second app
        // would be noticed.
        Assert.NotSame(firstToast, Toast.Instance);
        // Skip(1) lets one MainInterface node pass and fails on a second, the sign of an interface
        // built twice on the canvas.
        Assert.Empty(second.App.Ui.Canvas.Children.Where(n => n.Name == "MainInterface").Skip(1));
    }

    [Fact]
    public void Invalid_settings_are_refused_before_anything_is_created()
    {
        var bad = ClientAppFixture.TestConfig with { ServerUrl = "http://127.0.0.1:9" };
        // The constructor throws, so there is no fixture to dispose; anything created before the
        // refusal would stay in the statics and be caught by the next two checks.
        Assert.Throws<ArgumentException>(() => new ClientAppFixture(config: bad));
        Assert.Null(ClientApp.Current);
        Assert.Null(Toast.Instance);
    }
}
