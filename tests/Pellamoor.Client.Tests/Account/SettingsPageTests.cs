/*
 * Works the settings page as a signed-in user and checks what its rows do to stored data, the
 * login, permissions and the web view. InitializeAsync builds an AccountRig, which starts the
 * service, signs in and stops at the My page; Open goes from there to the settings page and waits
 * for its size count. Rows that ask first do so through the shared toast panel, so a test clicks
 * the row, checks the prompt's text and then presses enter or close.
 */
using Pellamoor.Account;
using Pellamoor.Client.Tests.Account.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Runtime;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Account;

/// <summary>The settings page, signed in against a real local service: stored data, log-out, deletion, teenage mode, web pages.</summary>
public sealed class SettingsPageTests : IAsyncLifetime
{
    /// <summary>
    /// Written both under files and under local-service: clearing must remove the first and keep
    /// the second. notes.bat, beside the first, stays too, so folder and name both matter.
    /// </summary>
    private const string VoiceCopy = "0123456789ABCDEF0123456789ABCDEF.bat";

    private AccountRig rig = null!;

    private ClientAppFixture App => rig.App;

    private string Data => App.Devices.DataDirectory.Path;

    // The app is built in InitializeAsync, whose own flow ends when it returns: the scope it registers
    // in is made here, on the flow the tests run on.
    public SettingsPageTests() => AppScope.Ensure();

    public async Task InitializeAsync() => rig = await AccountRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private SystemSetingPanel Open()
    {
        App.Click("**/MyPage/**/SetingBtn");
        var page = (SystemSetingPanel)rig.Panels.CurrentShowSinglePanel!;
        // The count arrives after the page opens, and its text ends in M once it is there. Waiting
        // here keeps a test from reading an unfinished value.
        App.RunUntil(() => page.cacheSize.Value.EndsWith('M'), "the stored-data count");
        return page;
    }

    /// <summary>
    /// The size count needs only the length, so the content is left as zero bytes. Missing folders
    /// are made on the way.
    /// </summary>
    private void Write(string relative, int bytes)
    {
        var path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[bytes]);
    }

    /// <summary>
    /// The off prompt's enter button requests the permission. Skip(before) leaves out requests made
    /// during sign-in, so exactly one new request must remain; once it is answered with Granted,
    /// the same row shows the other text.
    /// </summary>
    [Fact]
    public void The_notifications_row_says_whether_they_are_on_and_offers_to_turn_them_on()
    {
        Open();
        App.Click("**/noticationBtn");
        Assert.Equal(SystemSetingPanel.NotificationsOffText, Toast.Instance!.commonToastPanel!.text.Value);
        // The sign-in may have asked already; the row's 开启 asks (again) for this permission.
        var before = App.Devices.Permissions.Requested.Count;
        App.Click("**/commonToastPanel/**/enter");
        Assert.Equal([Platform.Services.Permissions.PostNotifications], App.Devices.Permissions.Requested.Skip(before));

        App.Devices.Permissions.Answer(Platform.Testing.PermissionAnswer.Granted);
        App.Click("**/noticationBtn");
        Assert.Equal(SystemSetingPanel.NotificationsOnText, Toast.Instance.commonToastPanel.text.Value);
    }

    [Fact]
    public void The_blacklist_row_opens_the_blacklist_page_not_a_web_page()
    {
        Open();
        App.Click("**/blackUserlistBtn");
        Assert.Equal("BlackListPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);
        Assert.False(App.IsVisible("**/WebView"));
    }

    /// <summary>
    /// One megabyte is 1,048,576 bytes. 5,242,880 is exactly five of them, so one byte less must
    /// read 4M; 38,797,312 is exactly 37.
    /// </summary>
    [Theory]
    [InlineData(0L, "0M")]
    [InlineData(5_242_879L, "4M")]
    [InlineData(5_242_880L, "5M")]
    [InlineData(38_797_312L, "37M")]
    public void The_size_reads_in_whole_megabytes_rounded_down(long bytes, string shown) =>
        Assert.Equal(shown, StoredData.SizeText(bytes));

    [Fact]
    public void The_size_counts_every_file_and_clearing_removes_only_the_caches()
    {
        // Files may be stored already by now; removing them makes the total depend on the ones
        // written below.
        foreach (var file in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories))
            File.Delete(file);
        // These add up to 5.5 MB and 220 bytes, shown as 5M. Clearing takes the picture (2 MB),
        // the gift (1 MB) and the voice copy under files (1 MB), so 1.5 MB and 220 bytes stay,
        // shown as 1M.
        Write("Image/5F2C.jpg", 2 * 1_048_576);
        Write("gifts/A1B2.mp4", 1_048_576);
        Write("files/" + VoiceCopy, 1_048_576);
        Write("files/notes.bat", 10);
        Write("200001/200001chatids.dat", 524_288);
        Write("pellamoor.json", 100);
        Write("permissions.json", 100);
        Write("local-service/service.db", 1_048_576);
        Write("local-service/" + VoiceCopy, 10);
        var page = Open();

        Assert.Equal("5M", page.cacheSize.Value);
        Assert.True(App.Devices.Log.Contains("path = " + Data));

        App.Click("**/delectCacheBtn");
        Assert.Equal(SystemSetingPanel.ClearCacheText, Toast.Instance!.commonToastPanel!.text.Value);
        App.Click("**/commonToastPanel/**/enter");
        App.RunUntil(() => page.cacheSize.Value == "1M", "the count after clearing");

        Assert.True(App.Devices.Log.Contains("清楚缓存"));
        // Both lists are sorted, because directory enumeration promises no order, and the expected
        // paths get the platform's separator.
        var left = Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Data, f)).Order();
        Assert.Equal(new[] { "200001/200001chatids.dat", "files/notes.bat", "local-service/" + VoiceCopy, "local-service/service.db", "permissions.json", "pellamoor.json" }
            .Select(p => p.Replace('/', Path.DirectorySeparatorChar)).Order(), left);
        Assert.True(LoginManager.GetInstance().LoginInfo is not null);
        Assert.True(App.Devices.Settings.HasKey(LoginManager.LoginInfoKey));
    }

    [Fact]
    public void Logging_out_returns_to_the_sign_in_page_and_closes_the_link()
    {
        Open();
        // Emptied so that the LoginOut call found below comes from this click and not from the
        // sign-in.
        App.Calls.Clear();

        App.Click("**/quitLoginBtn");

        Assert.Equal("Login", rig.Panels.CurrentShowSinglePanel!.Node.Name);
        Assert.Contains("WebSocketManager.LoginOut", App.Calls);
        Assert.Null(LoginManager.GetInstance().LoginInfo);
        Assert.False(App.Devices.Settings.HasKey(LoginManager.LoginInfoKey));
    }

    /// <summary>
    /// Both answers share one body, and the checks turn on confirm: enter leads to Login, the
    /// deletion log line and no saved login; close leaves the page current, no log line and the
    /// login saved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Account_deletion_asks_first_and_then_logs_out(bool confirm)
    {
        Open();

        App.Click("**/deleteAccountBtn");
        Assert.Equal(SystemSetingPanel.DeleteAccountText, Toast.Instance!.commonToastPanel!.text.Value);
        App.Click(confirm ? "**/commonToastPanel/**/enter" : "**/commonToastPanel/**/close");

        Assert.Equal(confirm ? "Login" : "SystemSetingPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);
        Assert.Equal(confirm, App.Devices.Log.Contains("注销账号"));
        Assert.Equal(!confirm, App.Devices.Settings.HasKey(LoginManager.LoginInfoKey));
    }

    [Fact]
    public void Teenage_mode_quits_after_the_prompt_and_stores_nothing()
    {
        Open();
        // ToDictionary takes a copy. Comparing with it afterwards catches added, removed and
        // changed keys, which a reference to the live settings could not.
        var before = App.Devices.Settings.Values.ToDictionary();

        App.Click("**/childModelBtn");
        Assert.Equal(SystemSetingPanel.TeenModeText, Toast.Instance!.commonToastPanel!.text.Value);
        App.Click("**/commonToastPanel/**/enter");

        Assert.Equal(1, App.Devices.App.QuitCount);
        Assert.True(App.Devices.Log.Contains("青少年模式，退出应用"));
        Assert.Equal(before, App.Devices.Settings.Values);
    }

    [Theory]
    [InlineData("privacyPolicyBtn", "http://127.0.0.1:9/policy/user_privace.html", "隐私政策")]
    [InlineData("userAgreementBtn", "http://127.0.0.1:9/policy/user_agreement.html", "用户协议")]
    [InlineData("personInfoSharedListBtn", "http://127.0.0.1:9/policy/sdkInfo.html", "个人信息第三方共享清单")]
    [InlineData("personInfoListBtn", "http://127.0.0.1:9/policy/personalInfo.html", "个人信息采集清单")]
    [InlineData("accountSecurityBtn", "http://127.0.0.1:9/security.html", "注销账号")]
    [InlineData("aboutUsBtn", "http://127.0.0.1:9/about.html", "关于我们")]
    public void Each_web_page_opens_in_the_web_view_and_the_back_key_closes_only_it(string button, string url, string title)
    {
        Open();

        App.Click("**/" + button);

        Assert.Equal(url, App.Devices.WebView.Loaded[^1]);
        Assert.Equal(title, App.Visible("**/WebView/tital").GetComponent<Platform.UI.Text>()!.Value);
        Assert.True(WebView.instence!.IsWebViewShowing());
        // Two kinds of back are tried. The panel manager's own Back must leave the settings page
        // current while the web view is up; App.Back then closes the web view, and the page is
        // still there.
        rig.Panels.Back();
        Assert.Equal("SystemSetingPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);

        App.Back();
        App.Frame();

        Assert.False(App.Devices.WebView.IsShowing);
        Assert.False(App.IsVisible("**/WebView"));
        Assert.Equal("SystemSetingPage", rig.Panels.CurrentShowSinglePanel!.Node.Name);
    }

    [Fact]
    public void The_web_views_back_button_closes_it_and_page_events_are_logged_when_asked()
    {
        Open();
        // Switched on before the page events are raised, because the checks below look for the log
        // lines those events leave.
        WebView.instence!.m_Log = true;
        App.Click("**/aboutUsBtn");
        App.Devices.WebView.RaisePageFinished(200, "http://127.0.0.1:9/about.html");
        App.Devices.WebView.RaisePageError(-2, "refused");

        App.Click("**/WebView/BackBtn");

        Assert.False(App.Devices.WebView.IsShowing);
        Assert.True(App.Devices.Log.Contains("[QuenWebPresenter]  OnPageFinished statusCode:statusCode:200,urlhttp://127.0.0.1:9/about.html"));
        Assert.True(App.Devices.Log.Contains("[QuenWebPresenter]  OnPageErrorReceived ：errorCode:-2,errorMessagerefused"));
    }
}
