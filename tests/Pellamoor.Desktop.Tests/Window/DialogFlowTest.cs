using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// A signed-in user chats with a demo user of the embedded service in the real window: the chat
/// opened from a main page row, a text going from sending to delivered to read (demo users read
/// after a short delay), its recall from the long-press menu, and a draft found again after a restart.
/// Each step leaves a screenshot and a dump.
/// </summary>
[Collection("window")]
public sealed class DialogFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Sent = "你好，很高兴认识你！周末有空一起去爬山吗？";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private static readonly string[] Steps = ["01-dialog", "02-sending", "03-delivered", "04-read", "05-menu", "06-recalled", "07-draft", "08-voice-locked"];
    private readonly VirtualDisplay display;
    private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-dialog-window-").FullName;

    public DialogFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    /// <summary>Set PELLAMOOR_KEEP_SHOTS to keep the screenshots (to copy good ones into the docs).</summary>
    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("PELLAMOOR_KEEP_SHOTS") is null)
            Directory.Delete(directory, recursive: true);
    }

    private string Display => display.Display ?? throw new InvalidOperationException("Xvfb did not start");

    private string Dump(string step) => File.ReadAllText(Path.Combine(directory, step + ".txt"));

    [XvfbFact]
    public async Task A_text_goes_from_sending_to_read_is_recalled_and_a_draft_survives_a_restart()
    {
        var data = Path.Combine(directory, "data");
        var first = await RunScript("DialogFlow.txt", data);
        Assert.False(first.TimedOut, first.Log);
        Assert.True(first.ExitCode == 0, first.Log);

        Assert.Contains("/DialogPanelOSA/", Dump("01-dialog"));
        Assert.Contains("亲密度:", Dump("01-dialog"));
        Assert.Contains(Sent, Dump("02-sending"));
        Assert.Contains("送达  ", Dump("03-delivered"));
        Assert.Contains("已读  ", Dump("04-read"));
        Assert.Contains("发送消息send :", first.Log);
        Assert.Contains("ExpandPanel/recallBtn", Dump("05-menu"));
        Assert.DoesNotContain(Sent, Dump("06-recalled"));
        Assert.Contains("recall:", first.Log);
        Assert.Contains("亲密度达到600，解锁语音消息", Dump("08-voice-locked"));

        var second = await RunScript("DialogDraftFlow.txt", data);
        Assert.False(second.TimedOut, second.Log);
        Assert.True(second.ExitCode == 0, second.Log);
        Assert.Contains("下次见面聊", Dump("07-draft"));

        foreach (var step in Steps)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(directory, step + ".png")), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
    }

    private async Task<AppRun> RunScript(string name, string data)
    {
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Window", name)).Replace("{dir}", directory, StringComparison.Ordinal);
        var scriptPath = Path.Combine(directory, name);
        File.WriteAllText(scriptPath, script);
        return await RunningApp.RunAsync(Display, ["--data-dir", data, "--grant", "location", "--location", "104.06,30.67", "--automation", scriptPath], Limit);
    }
}
