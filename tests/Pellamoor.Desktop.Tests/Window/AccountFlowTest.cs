using Pellamoor.Platform.Services;
using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// A user's own account in the real window against the embedded service, driven through the
/// automation option: the My page, a new avatar (from --pictures-dir) and nickname in the editor and
/// both on the My page and in another user's view of the profile, the settings, a policy page and the account-security page in the web view,
/// log-out. Each step leaves a screenshot and a dump of the visible nodes in the test's folder.Path.
/// </summary>
[Collection("window")]
public sealed class AccountFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string NewNick = "晴天小鱼";
    private const string Salt = "AccountFlow-Salt-0123456789";
    private const string QuickEntryPhone = "13800000000";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    // The picture the test offers: one clear colour, so the avatar on the My page is recognisable.
    private const int AvatarRgb = 0x2A6FDB;

    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("account");

    public AccountFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    private string Display => display.Required;

    private string Dump(string step) => folder.Dump(step);

    private static bool Near(ImageResult image, int x, int y, int rgb, int tolerance)
    {
        var i = (y * image.Width + x) * 4;
        return Math.Abs(image.Data[i] - (rgb >> 16)) <= tolerance && Math.Abs(image.Data[i + 1] - (rgb >> 8 & 255)) <= tolerance
            && Math.Abs(image.Data[i + 2] - (rgb & 255)) <= tolerance;
    }

    private static string Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return $"#{image.Data[i]:x2}{image.Data[i + 1]:x2}{image.Data[i + 2]:x2}";
    }

    private string PicturesFolder()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(folder.Path, "pictures")).FullName;
        const int width = 900, height = 700;
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(AvatarRgb >> 16), (byte)(AvatarRgb >> 8 & 255), (byte)(AvatarRgb & 255), 255);
        File.WriteAllBytes(Path.Combine(pictures, "avatar.png"), new StbImageCodec().EncodePng(new RgbaImage(width, height, pixels)));
        return pictures;
    }

    // Another account, signed in after the window closed, asks the service for the edited user's
    // profile: the new nickname, and an avatar that is the picked picture.
    private async Task AssertAPeerSeesTheEditedProfile()
    {
        await using var peer = await PeerView.StartAsync(Path.Combine(folder.Path, "data", "local-service"), Salt, QuickEntryPhone, "13900000001");
        var profile = await peer.ProfileOfAsync(await peer.UserIdOfAsync(QuickEntryPhone));

        Assert.Equal(NewNick, profile.GetProperty("nick").GetString());
        var avatar = ImageResult.FromMemory(await peer.DownloadAsync(profile.GetProperty("avatar").GetString()!), ColorComponents.RedGreenBlueAlpha);
        Assert.True(Near(avatar, avatar.Width / 2, avatar.Height / 2, AvatarRgb, 8), "the avatar the peer sees is not the picked picture: " + Pixel(avatar, avatar.Width / 2, avatar.Height / 2));
    }

    [XvfbFact]
    public async Task A_user_edits_the_profile_sees_it_on_the_my_page_reads_a_policy_and_logs_out()
    {
        var scriptPath = folder.Script("AccountFlow.txt");

        var run = await RunningApp.RunAsync(Display,
            ["--data-dir", Path.Combine(folder.Path, "data"), "--salt", Salt, "--pictures-dir", PicturesFolder(), "--grant", "location,microphone,notifications", "--automation", scriptPath],
            Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);

        var myPage = Dump("01-my-page");
        Assert.Contains("MyPage/Counters/coinBtn/coinCountText\t", myPage);
        Assert.Contains("MyPage/Entries/AuthenticationBtn/authState\t未认证", myPage);
        Assert.DoesNotContain(NewNick, myPage);

        Assert.Contains("nickInputField/Text\t" + NewNick, Dump("02-profile-editor"));
        // The 200-character self-description stays on its row of the editor (cut there with "…").
        Assert.Contains("dec/descContentText\t喜欢旅行和摄影", Dump("02b-editor-longest"));

        // The new nickname and avatar are on the My page once the editor closed.
        Assert.Contains("MyPage/Header/nick\t" + NewNick, Dump("03-my-page-edited"));
        var edited = folder.Capture("03-my-page-edited");
        // The avatar's middle: canvas (64 + 8 + 110, 170 + 8 + 110) at half scale.
        Assert.True(Near(edited, 91, 144, AvatarRgb, 24), "the avatar on the My page is not the picked picture: " + Pixel(edited, 91, 144));
        Assert.False(Near(folder.Capture("01-my-page"), 91, 144, AvatarRgb, 24));

        Assert.Contains("cacheSize\t", Dump("04-settings"));
        var policy = Dump("05-policy-page");
        Assert.Contains("WebView/tital\t隐私政策", policy);
        Assert.Contains("WebSurface/Viewport/Page/heading\t隐私政策", policy);
        Assert.Contains("我们收集的信息", policy);
        Assert.Contains("确认注销", Dump("06-account-security"));

        var signedOut = Dump("07-signed-out");
        Assert.Contains("/Login/", signedOut);
        Assert.DoesNotContain("SystemSetingPage", signedOut);
        Assert.DoesNotContain("loginInfo", File.ReadAllText(Path.Combine(folder.Path, "data", "settings.json")));

        await AssertAPeerSeesTheEditedProfile();

        foreach (var step in new[] { "01-my-page", "02-profile-editor", "02b-editor-longest", "03-my-page-edited", "04-settings", "05-policy-page", "06-account-security", "07-signed-out" })
            Assert.Equal((540, 960), (folder.Capture(step).Width, folder.Capture(step).Height));
    }
}
