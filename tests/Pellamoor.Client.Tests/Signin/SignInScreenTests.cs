using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

/// <summary>The sign-in and first-profile pages in the whole app, driven by node path, against a real local service.</summary>
public sealed class SignInScreenTests
{
    private const string Phone = "13800000000";

    // Agreed earlier, and the location granted, so the post-login prompt does not cover the pages.
    private static void Agreed(FakeDevices devices)
    {
        devices.Settings.SetString("isAggreeAppServer", "1");
        devices.Permissions.Grant(Permissions.FineLocation);
    }

    private static string Caption(ClientAppFixture app) => app.Visible("**/getCodeBtnText").GetComponent<Text>()!.Value;

    [Fact]
    public async Task Quick_entry_signs_a_new_account_in_through_the_first_profile_to_the_main_page()
    {
        await using var service = await LocalServiceRun.StartAsync();
        using var app = new ClientAppFixture(Agreed, config: service.Config);

        Assert.IsType<LoginPanel>(app.Panels.CurrentShowPanel);
        Assert.DoesNotContain(app.Devices.Log.Messages, m => m.Contains("api/v1/", StringComparison.Ordinal));

        app.Click("**/argeenToggle");

        app.Click("**/phoneQuickEnterBtn");
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is FirstInfoSetPanel, "first profile page");
        Assert.True(app.IsVisible("**/FirstInfoSetPage/**/enterBtn"));
        Assert.True(app.Devices.Settings.HasKey(LoginManager.LoginInfoKey));

        app.Click("**/enterBtn");
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is MainPagePanel, "main page");
        Assert.True(app.IsVisible("**/ButtomMainMenuPanel"));

        // The untouched page sent male and the picker's first date.
        var refreshed = false;
        LoginManager.GetInstance().UpdateMyInfo(ok => refreshed = ok);
        app.RunUntil(() => refreshed, "own user");
        var user = LoginManager.GetInstance().LoginInfo!.user!;
        Assert.Equal(1, user.sex);
        Assert.Equal("1998-01-01", user.birthDay);
        Assert.Matches("^[A-Z][euioa]{3}[a-z][euioa]{3}[0-9]{6}$", user.nick);
    }

    [Fact]
    public async Task The_chosen_sex_and_date_are_sent()
    {
        await using var service = await LocalServiceRun.StartAsync();
        using var app = new ClientAppFixture(Agreed, config: service.Config);
        app.Click("**/argeenToggle");
        app.Click("**/phoneQuickEnterBtn");
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is FirstInfoSetPanel, "first profile page");

        app.Click("**/girl");
        // One year back and to the 31st of December on the wheels.
        var picker = app.Visible("**/dateTimePicker").GetComponent<DatePicker>()!;
        picker.YearWheel!.Select(1997 - FirstInfoSetTemplate.FirstYear, notify: true);
        picker.MonthWheel!.Select(11, notify: true);
        picker.DayWheel!.Select(30, notify: true);
        app.Frame();
        Assert.Equal(2, ((FirstInfoSetPanel)app.Panels.CurrentShowSinglePanel!).Sex);
        Assert.False(app.Visible("**/boy").GetComponent<Toggle>()!.IsOn);
        app.Click("**/enterBtn");
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is MainPagePanel, "main page");

        var refreshed = false;
        LoginManager.GetInstance().UpdateMyInfo(ok => refreshed = ok);
        app.RunUntil(() => refreshed, "own user");
        var user = LoginManager.GetInstance().LoginInfo!.user!;
        Assert.Equal(2, user.sex);
        Assert.Equal("1997-12-31", user.birthDay);
    }

    [Fact]
    public async Task Showing_the_first_profile_page_again_resets_the_toggles_with_the_sex_it_sends()
    {
        await using var service = await LocalServiceRun.StartAsync();
        using var app = new ClientAppFixture(Agreed, config: service.Config);
        app.Click("**/argeenToggle");
        app.Click("**/phoneQuickEnterBtn");
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is FirstInfoSetPanel, "first profile page");
        var page = (FirstInfoSetPanel)app.Panels.CurrentShowSinglePanel!;
        app.Click("**/girl");
        Assert.Equal(2, page.Sex);

        HomeFacade.instence!.Login();
        app.Frame();
        HomeFacade.instence.FirstUserInfoSetPage();
        app.Frame();

        Assert.Same(page, app.Panels.CurrentShowSinglePanel);
        Assert.True(app.Visible("**/boy").GetComponent<Toggle>()!.IsOn);
        Assert.False(app.Visible("**/girl").GetComponent<Toggle>()!.IsOn);
        Assert.Equal(1, page.Sex);
        app.Click("**/enterBtn");
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is MainPagePanel, "main page");
        var refreshed = false;
        LoginManager.GetInstance().UpdateMyInfo(ok => refreshed = ok);
        app.RunUntil(() => refreshed, "own user");
        Assert.Equal(1, LoginManager.GetInstance().LoginInfo!.user!.sex);
    }

    [Fact]
    public void Quick_entry_is_not_offered_without_a_configured_number()
    {
        using var app = new ClientAppFixture(Agreed, config: ClientAppFixture.TestConfig with { QuickLoginPhone = "" });

        Assert.IsType<LoginPanel>(app.Panels.CurrentShowPanel);
        Assert.False(app.IsVisible("**/phoneQuickEnterBtn"));
        Assert.True(app.IsVisible("**/otherPhoneEnterBtn"));
    }

    [Fact]
    public async Task Code_login_through_the_page_shows_success_and_counts_down_the_button()
    {
        await using var service = await LocalServiceRun.StartAsync();
        using var app = new ClientAppFixture(Agreed, config: service.Config);

        app.Type("**/numberInput", "136 0000-0000 99");
        Assert.Equal("13600000000", app.Visible("**/numberInput").GetComponent<InputField>()!.Text);
        app.Click("**/argeenToggle");
        app.Click("**/getCodeBtn");
        Assert.Equal(LoginForm.WaitingCaption, Caption(app));
        app.RunUntil(() => app.Loop.IsRunning(((LoginPanel)app.Panels.CurrentShowPanel!).form, LoginForm.CountdownTimer), "code reply");

        app.Advance(1);
        Assert.Equal("59", Caption(app));
        // A little over each second, so frame rounding never leaves a tick just short.
        app.Advance(59.05);
        Assert.Equal("0", Caption(app));
        app.Advance(1);
        Assert.Equal(LoginForm.ReadyCaption, Caption(app));

        app.Type("**/codeInput", LocalServiceRun.SmsCode);
        app.Click("**/LoginBtn");
        app.RunUntil(() => app.Toasts.Count > 0, "login reply");
        Assert.Equal(["登录成功"], app.Toasts);
        Assert.IsType<FirstInfoSetPanel>(app.Panels.CurrentShowSinglePanel);

        // The chat link was opened for the new login.
        var login = LoginManager.GetInstance().LoginInfo!;
        var socket = Assert.Single(app.Devices.WebSockets.Created);
        Assert.Equal($"{service.Config.ChatUrl}?token={login.token}&id={login.user!.id}&ack=1", socket.Url);
        Assert.True(socket.ConnectCalled);
    }

    [Fact]
    public void The_page_checks_consent_then_the_number_and_code_before_it_asks_the_server()
    {
        // No server behind these settings: any request would fail with a toast of its own.
        using var app = new ClientAppFixture(Agreed);

        app.Click("**/phoneQuickEnterBtn");
        app.Click("**/getCodeBtn");
        app.Type("**/numberInput", "1380000000");
        app.Click("**/LoginBtn");
        app.Click("**/argeenToggle");
        app.Click("**/LoginBtn");
        app.Advance(0.1);

        Assert.Equal([LoginForm.ConsentNeededToast, LoginForm.ConsentNeededToast, LoginForm.ConsentNeededToast, "请填写验证码"], app.Toasts);
        Assert.Equal(LoginForm.ReadyCaption, Caption(app));
        Assert.Equal("请填写验证码", app.VisibleToast);
        Assert.IsType<LoginPanel>(app.Panels.CurrentShowPanel);
    }

    [Theory]
    [InlineData("**/Login/**/Agreement/Text", false)]
    [InlineData("**/FirstOpenAppTip/**/text", true)]
    public void The_agreement_names_open_their_pages_in_the_web_view(string textPath, bool firstRun)
    {
        using var app = new ClientAppFixture(firstRun ? null : Agreed);
        var text = app.Visible(textPath).GetComponent<Pellamoor.Utilities.HyperlinkText>()!;
        app.Ui.ForceLayout();

        var links = text.HrefInfos;
        Assert.Equal(["user_agreement.html", "user_privace.html"], links.Select(l => Path.GetFileName(l.name)));
        foreach (var (link, title) in links.Zip(new[] { "用户协议", "隐私政策" }))
        {
            var box = link.boxes[0];
            app.Ui.Tap(text.Node.LocalToCanvas(new System.Numerics.Vector2(box.Left + (box.Width / 2), box.Top + (box.Height / 2))));
            app.Frame();
            Assert.Equal(link.name, app.Devices.WebView.Loaded[^1]);
            Assert.True(app.IsVisible("**/WebView"));
            Assert.Equal(title, app.Visible("**/WebView/tital").GetComponent<Text>()!.Value);
            app.Back();
        }

        // Reading them decides nothing: the prompt or the page is still there.
        Assert.True(app.IsVisible(firstRun ? "**/FirstOpenAppTip" : "**/Login"));
    }

    [Fact]
    public void A_stored_login_that_cannot_be_read_opens_the_sign_in_page()
    {
        using var app = new ClientAppFixture(d =>
        {
            // The fixture takes one setup callback, so the agreement is repeated here beside the
            // broken text; both must be in the settings before the app starts.
            Agreed(d);
            d.Settings.SetString(LoginManager.LoginInfoKey, "{broken");
        });

        Assert.IsType<LoginPanel>(app.Panels.CurrentShowPanel);
    }

    [Fact]
    public async Task A_stored_login_without_sex_leads_to_the_first_profile_page()
    {
        await using var service = await LocalServiceRun.StartAsync();
        string stored;
        using (var first = new ClientAppFixture(Agreed, config: service.Config))
        {
            first.Click("**/argeenToggle");
            first.Click("**/phoneQuickEnterBtn");
            first.RunUntil(() => first.Panels.CurrentShowSinglePanel is FirstInfoSetPanel, "first login");
            stored = first.Devices.Settings.GetString(LoginManager.LoginInfoKey);
        }

        using var app = new ClientAppFixture(d =>
        {
            Agreed(d);
            d.Settings.SetString(LoginManager.LoginInfoKey, stored);
        }, config: service.Config);
        app.RunUntil(() => app.Panels.CurrentShowSinglePanel is FirstInfoSetPanel, "restored login");

        Assert.True(app.Devices.Log.Contains("lastLoginInfo:"));
        var login = ServiceJson.Deserialize<LoginResult>(stored)!;
        Assert.DoesNotContain(app.Devices.Log.Messages, m => m.Contains(login.token, StringComparison.Ordinal));
    }
}
