using System.Text.RegularExpressions;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// Pictures in the real window against the embedded service's demo users: the 动态 tab lists their
/// posts with pictures, a post with two pictures from --pictures-dir shows first in 推荐, a picture
/// sent in a chat is delivered as a picture message and opens full screen, and a picture another
/// program put on the X clipboard is pasted into the chat with Ctrl+V (where xclip is installed).
/// </summary>
[Collection("window")]
public sealed class PicturesFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private static readonly string[] Steps = ["01-feed", "02-composer", "03-posted", "03b-commented", "03c-my-posts", "04-dialog-picture", "04b-pasted", "05-viewer"];
    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("pictures");

    public PicturesFlowTest(VirtualDisplay display) => this.display = display;

    public void Dispose() => folder.Dispose();

    // A landscape picture with a gradient, as a PNG file of the pictures folder.
    private static byte[] Landscape()
    {
        const int w = 480, h = 320;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(60 + x / 4), (byte)(140 + y / 4), 220, 255);
            }
        }

        return new Pellamoor.Platform.Services.StbImageCodec().EncodePng(new Pellamoor.Platform.Services.RgbaImage(w, h, pixels));
    }

    // A portrait picture in two colours: the clipboard's, told apart from the folder's landscape.
    private static byte[] Portrait()
    {
        const int w = 240, h = 360;
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = i / 4 / w < h / 2 ? ((byte)250, (byte)190, (byte)80, (byte)255) : ((byte)40, (byte)110, (byte)90, (byte)255);
        return new Pellamoor.Platform.Services.StbImageCodec().EncodePng(new Pellamoor.Platform.Services.RgbaImage(w, h, pixels));
    }

    [XvfbFact]
    public async Task Posts_and_a_chat_picture_show_their_pictures()
    {
        var scriptPath = folder.Script("PicturesFlow.txt");
        var data = Path.Combine(folder.Path, "data");
        var pictures = Directory.CreateDirectory(Path.Combine(folder.Path, "pictures")).FullName;
        File.WriteAllBytes(Path.Combine(pictures, "seaside.png"), Landscape());

        var clipped = Path.Combine(folder.Path, "clipped.png");
        File.WriteAllBytes(clipped, Portrait());

        AppRun run;
        using (Services.XclipClipboard.Path is null ? null : Services.XclipClipboard.Hold(Display(), "image/png", clipped))
            run = await RunningApp.RunScriptAsync(Display(), ["--data-dir", data, "--pictures-dir", pictures, "--grant", "location,notifications", "--location", "104.06,30.67"], scriptPath, Limit);
        Assert.False(run.TimedOut, run.Log);
        Assert.True(run.ExitCode == 0, run.Log);

        var feed = folder.Dump("01-feed");
        Assert.Contains("PostCard/", feed);
        Assert.Contains("PostCard/pictures/Pic0", feed);

        var composer = folder.Dump("02-composer");
        Assert.Contains("周末去了海边，风很大", composer);

        // The new post is the first card of 推荐, with its two pictures.
        Assert.Equal(("周末去了海边，风很大", 2), FirstCard(folder.Dump("03-posted")));
        Assert.Contains("真好看", folder.Dump("03b-commented"));

        // 我的动态 and the post opened from it are loaded from the service: the own like and comment are
        // stored there (the demo users may have reacted too).
        var mine = folder.Dump("03c-my-posts");
        Assert.Equal(("周末去了海边，风很大", 2), FirstCard(mine));
        Assert.Matches(@"likeBtn/Text\t已赞 [1-9]\d*\n", mine);
        Assert.Matches(@"commentBtn/Text\t评论 [1-9]\d*\n", mine);
        Assert.Matches(@"CommentRow/content\t真好看\n", folder.Dump("03d-comments"));

        // The picture left as a picture message and the service took it.
        Assert.Matches(@"发送消息send :message \w+ type 7 ", run.Log);
        var dialog = folder.Dump("04-dialog-picture");
        Assert.Contains("ChatMessageItem/MessageContentPanel/ImageHolder", dialog);
        Assert.DoesNotContain("上传中", dialog);
        Assert.DoesNotContain("发送失败", dialog);
        Assert.Matches("TimeText\t(送达|已读)", dialog);

        // The pasted picture is the dialog's second picture bubble, sent as the first was.
        var pasted = folder.Dump("04b-pasted");
        if (Services.XclipClipboard.Path is null)
        {
            Assert.Contains("clipboard: xclip is not installed", run.Log);
        }
        else
        {
            Assert.Equal(2, Regex.Matches(run.Log, @"发送消息send :message \w+ type 7 ").Count);
            Assert.Equal(2, Regex.Matches(pasted, @"ChatMessageItem/MessageContentPanel/ImageHolder\n").Count);
            Assert.DoesNotContain("发送失败", pasted);
        }

        Assert.Contains("/PictureViewer", folder.Dump("05-viewer"));

        foreach (var step in Steps)
            Assert.Equal((540, 960), (folder.Capture(step).Width, folder.Capture(step).Height));
    }

    // The text and the number of shown pictures of the first post card in a dump.
    private static (string Text, int Pictures) FirstCard(string dump)
    {
        var start = dump.IndexOf("PostCard\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "no post card");
        var next = dump.IndexOf("PostCard\n", start + 1, StringComparison.Ordinal);
        var card = next < 0 ? dump[start..] : dump[start..next];
        var text = Regex.Match(card, @"PostCard/content\t([^\n]*)\n").Groups[1].Value;
        return (text, Regex.Matches(card, @"PostCard/pictures/Pic\d\n").Count);
    }

    private string Display() => display.Required;
}
