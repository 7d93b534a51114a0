using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// A new user's first run in the real window against the embedded service, driven through the
/// automation option: agreement, sign-in page, quick entry refused without consent, a refused check, a code request, quick entry, the
/// location prompt and the permission dialog, first profile, main page.
/// Each step leaves a screenshot and a dump of the visible nodes in the test's folder.Path.
/// </summary>
[Collection("window")]
public sealed class SignInFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("signin");

    public SignInFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    private string Display => display.Required;

    private string Dump(string step) => folder.Dump(step);

    [XvfbFact]
    public async Task A_new_user_agrees_signs_in_with_quick_entry_completes_the_profile_and_reaches_the_main_page()
    {
        var scriptPath = folder.Script("SignInFlow.txt");
        var data = Path.Combine(folder.Path, "data");

        var run = await RunningApp.RunAsync(Display, ["--data-dir", data, "--automation", scriptPath], Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);

        Assert.Contains("FirstOpenAppTip", Dump("01-agreement"));
        Assert.DoesNotContain("/Login/", Dump("01-agreement"));

        var signIn = Dump("02-sign-in");
        Assert.Contains("/Login/", signIn);
        Assert.Contains("phoneQuickEnterBtn", signIn);
        Assert.Contains("获取验证码", signIn);
        Assert.DoesNotContain("FirstOpenAppTip", signIn);

        // Quick entry waits for the agreements and says so; the page stays.
        var consent = Dump("03-consent-toast");
        Assert.Contains("请先阅读并同意《用户协议》和《隐私政策》", consent);
        Assert.Contains("/Login/", consent);
        Assert.DoesNotContain("FirstInfoSetPage", consent);

        // So does a code request: no code is asked for, the button stays as it was.
        var codeConsent = Dump("03-consent-code");
        Assert.Contains("请先阅读并同意《用户协议》和《隐私政策》", codeConsent);
        Assert.Contains("getCodeBtnText\t获取验证码", codeConsent);

        Assert.Contains("请填写验证码", Dump("03-validation-toast"));

        // The code was sent: the button counts down and no longer offers a code.
        var countdown = Dump("04-code-countdown");
        Assert.Matches(@"getCodeBtnText\t5[0-9]\n", countdown);

        // Signed in, with the window in front: the notification permission is asked for at once.
        Assert.Contains("“Pellamoor”想访问你的通知", Dump("05-notification-permission"));

        // Without the location permission the login asks for it; confirming asks the system.
        Assert.Contains("为了匹配附近用户，请授权我们获取此设备位置权限", Dump("05-location-prompt"));
        Assert.Contains("PermissionDialog", Dump("06-permission-dialog"));

        var profile = Dump("07-first-profile");
        Assert.Contains("FirstInfoSetPage", profile);
        Assert.Contains("enterBtn", profile);
        Assert.DoesNotContain("PermissionDialog", profile);

        var main = Dump("08-main-page");
        Assert.Contains("/MainPage", main);
        Assert.Contains("ButtomMainMenuPanel", main);
        Assert.DoesNotContain("FirstInfoSetPage", main);

        foreach (var step in new[] { "01-agreement", "02-sign-in", "03-consent-toast", "03-validation-toast", "04-code-countdown", "05-location-prompt", "06-permission-dialog", "07-first-profile", "08-main-page" })
        {
            var image = folder.Capture(step);
            Assert.Equal((540, 960), (image.Width, image.Height));
        }

        // Quick entry made an account, and its login is stored for the next start.
        Assert.Contains("loginInfo", File.ReadAllText(Path.Combine(data, "settings.json")));
    }
}
