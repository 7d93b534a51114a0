using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// A signed-in user in the real window against the embedded service's demo users, placed in
/// Chengdu by --location: the online list with distances, the same-city list, a profile whose album
/// slides, follow, a chat from the profile, the operation sheet's block and report (with a picture from --pictures-dir, which
/// the service stores), and the followed user in the My page's focus list. Each step leaves a
/// screenshot and a dump.
/// </summary>
[Collection("window")]
public sealed class DiscoveryFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private static readonly string[] Steps = ["01-main-page", "01b-feed-end", "02-same-city", "03-profile", "04-profile-sliding", "05-operations", "06-blocked", "07-report", "09-focus-list", "11-blacklist"];
    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("discovery");

    public DiscoveryFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    private string Display => display.Required;

    private string Dump(string step) => folder.Dump(step);

    // A small picture of a plain colour, as a PNG file of the pictures folder.
    private static byte[] EvidencePicture()
    {
        const int size = 320;
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (40, 120, 200, 255);
        return new Pellamoor.Platform.Services.StbImageCodec().EncodePng(new Pellamoor.Platform.Services.RgbaImage(size, size, pixels));
    }

    [XvfbFact]
    public async Task The_demo_users_show_with_distances_and_a_profile_slides_its_album()
    {
        var scriptPath = folder.Script("DiscoveryFlow.txt");
        var data = Path.Combine(folder.Path, "data");

        var pictures = Directory.CreateDirectory(Path.Combine(folder.Path, "pictures")).FullName;
        File.WriteAllBytes(Path.Combine(pictures, "evidence.png"), EvidencePicture());

        var run = await RunningApp.RunScriptAsync(Display,
            ["--data-dir", data, "--pictures-dir", pictures, "--grant", "location,notifications", "--location", "104.06,30.67"], scriptPath, Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);

        // Located in Chengdu before the first list: its nearest users are a few kilometres away, not
        // measured from a default city.
        var main = Dump("01-main-page");
        var first = System.Text.RegularExpressions.Regex.Match(main, @"UserInfoItem/distenceText\t(\d+\.\d\d)km\n");
        Assert.True(first.Success, main);
        Assert.InRange(double.Parse(first.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 50);
        Assert.Contains("UserInfoItem/nickText", main);

        // All 40 demo users are listed, nearest first, not the first 20: the end of the list holds the
        // farthest (Shanghai, some 1 660 km away) and says it is the end.
        var end = Dump("01b-feed-end");
        Assert.Contains("EndFooter/Text\t没有更多了", end);
        var distances = System.Text.RegularExpressions.Regex.Matches(end, @"UserInfoItem/distenceText\t(\d+\.\d\d)km\n")
            .Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(distances);
        Assert.True(distances.Max() > 1600, end);

        // Located in Chengdu, the same-city list is the list of code "75": its users are a few kilometres away.
        var sameCity = Dump("02-same-city");
        Assert.Matches(@"UserInfoItem/distenceText\t\d{1,2}\.\d\dkm\n", sameCity);
        Assert.Contains("更新位置成功", run.Log);

        var profile = Dump("03-profile");
        Assert.Contains("/UserInfoPage/", profile);
        Assert.Matches(@"photoIndex/Text\t1/\d\n", profile);
        Assert.Matches(@"photoIndex/Text\t2/\d\n", Dump("04-profile-sliding"));
        Assert.Contains("curToggleIndex1", run.Log);

        // Follow shows as followed once the service said so.
        Assert.Contains("likeBtn/Text\t已关注", Dump("04b-followed"));
        Assert.Contains("toastText\t关注成功", Dump("04b-followed"));

        // Blocking asks first, and says it is done only after the service recorded it.
        Assert.Contains("expendOperationPanel", Dump("05-operations"));
        Assert.Contains("确定拉黑TA吗", Dump("05b-block-confirm"));
        Assert.DoesNotContain("拉黑成功", Dump("05b-block-confirm"));
        Assert.Contains("拉黑成功", Dump("06-blocked"));
        Assert.DoesNotContain("expendOperationPanel", Dump("06-blocked"));

        var followed = System.Text.RegularExpressions.Regex.Match(Dump("03-profile"), @"UserInfoPage/\S*nick\S*\t([^\n]+)\n").Groups[1].Value;
        Assert.NotEmpty(followed);

        // Chat from the profile opens the dialog with that user; the blocked user's answer is refused.
        var chat = Dump("06b-chat");
        Assert.Contains("/DialogPanelOSA/", chat);
        Assert.Contains("\t" + followed + "\n", chat);
        Assert.Contains("\t你好\n", chat);
        Assert.Contains("could not answer", run.Log);
        Assert.Contains("10039", run.Log);

        // The report carries the picture's upload; the success toast shows only once the service took it.
        var report = Dump("07-report");
        Assert.Contains("/ReportSelectPage/", report);
        Assert.Contains("他让我转账", report);
        Assert.Contains("ReportImageItem", report);
        Assert.Contains("toastText\t举报成功", Dump("08-reported"));

        // Back on the feed, the blocked user is gone from it.
        var without = Dump("08b-feed-without");
        Assert.Contains("/MainPage/", without);
        Assert.DoesNotContain("nickText\t" + followed + "\n", without);

        // The profile's user, followed above, is in the focus list.
        var focus = Dump("09-focus-list");
        Assert.Contains("/FansOrFocusPage/", focus);
        Assert.Contains("\t" + followed + "\n", focus);

        // Opened again from there, the profile shows the follow the service holds.
        Assert.Contains("likeBtn/Text\t已关注", Dump("10-reopened"));

        // The blacklist lists the user; unblocking brings them back to the feed.
        var blacklist = Dump("11-blacklist");
        Assert.Contains("/BlackListPage/", blacklist);
        Assert.Contains("\t" + followed + "\n", blacklist);
        Assert.Contains("toastText\t已解除拉黑", Dump("12-unblocked"));
        Assert.Contains("nickText\t" + followed + "\n", Dump("13-feed-restored"));

        foreach (var step in Steps)
        {
            var image = folder.Capture(step);
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
    }
}
