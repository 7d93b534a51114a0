using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Pellamoor.Desktop.Tests.Audio;
using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// A signed-in user chats with a demo user of the embedded service in the real window: the chat
/// opened from a main page row, a text going from sending to delivered to read (demo users read
/// after a short delay), its recall from the long-press menu, and a draft found again after a restart.
/// After the restart the user recharges from the gift sheet, sends a gift and watches its effect,
/// which unlocks voice, then records a voice message from a WAV file and plays it.
/// Each step leaves a screenshot and a dump.
/// </summary>
[Collection("window")]
public sealed class DialogFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Sent = "你好，很高兴认识你！周末有空一起去爬山吗？";
    private const int ToneHz = 440;
    private const double ToneSeconds = 1.5;
    private const int VoiceRate = 8000;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private static readonly string[] Steps =
    [
        "01-dialog", "02-sending", "03-delivered", "04-read", "05-menu", "06-recalled", "06b-emoji", "07-draft", "08-voice-locked",
        "09a-ledger", "09-gift-sheet", "10-gift-sent", "11-gift-effect", "12b-recording", "13-voice",
    ];

    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("dialog");

    public DialogFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    private string Display => display.Required;

    private string Dump(string step) => folder.Dump(step);

    [XvfbFact]
    public async Task A_text_is_read_and_recalled_a_draft_survives_a_restart_a_gift_plays_and_unlocks_voice()
    {
        var data = Path.Combine(folder.Path, "data");
        var microphone = WavBytes.WriteMono(folder.Path, 16000, Tone(16000));
        // The embedded service makes the effect videos with ffmpeg in the background after its first
        // start: the script holds its quit until the one the next run plays is made.
        var first = await RunScript("DialogFlow.txt", data, microphone);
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
        Assert.Contains("周末去看花吧 🌸😀👍", Dump("06b-emoji"));
        Assert.Contains("recall:", first.Log);
        Assert.Contains("亲密度达到600，解锁语音消息", Dump("08-voice-locked"));

        var second = await RunScript("DialogRestartFlow.txt", data, microphone);
        Assert.False(second.TimedOut, second.Log);
        Assert.True(second.ExitCode == 0, second.Log);
        Assert.Contains("下次见面聊", Dump("07-draft"));

        // The recharge reached the sheet's balance; the tapped castle was the gift sent.
        // (A male demo user's paid answers in the first run may have added their coins to it.)
        var balance = System.Text.RegularExpressions.Regex.Match(Dump("09-gift-sheet"), @"GiftSelectPanel/Sheet/Head/coinsText\t余额:(\d+)\n");
        Assert.True(balance.Success, Dump("09-gift-sheet"));
        Assert.InRange(int.Parse(balance.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1980, 2100);
        // After scrolling away and back the castle is still the choice, and its cost is asked about.
        Assert.Contains("赠送「城堡」将花费999友币，确定赠送吗？", Dump("09b-gift-confirm"));
        // The largest recharge in the ledger: its amount on one line beside its balance (see the capture).
        Assert.Contains("coin_text\t+1980友币", Dump("09a-ledger"));
        var sent = Dump("10-gift-sent");
        Assert.Contains("[城堡]价值：999友币", sent);
        Assert.Contains("GiftText\t礼物 x1", sent);
        Assert.True(Intimacy(sent) >= 999, sent);

        Assert.Contains("GiftEffect/giftShowVideo", Dump("11-gift-effect"));
        Assert.Contains("获取礼物特效成功", second.Log);
        // The effect is drawn over a dark backdrop (the dialog under it is white), with the gift in colour.
        Assert.True(DarkShare("11-gift-effect") > 0.6, "the effect's video frame is not on screen");
        Assert.True(ColourfulShare("11-gift-effect") > 0.01, "the effect shows no gift");
        Assert.DoesNotContain("GiftEffect", Dump("12-effect-ended"));

        // While the button is held the recording overlay and the cancel area are up; after it, neither.
        var recording = Dump("12b-recording");
        Assert.Contains("ShowRecordingPanel", recording);
        Assert.Contains("cancelBtn", recording);
        Assert.Matches(@"ShowTimeHint\t剩余 \d+ 秒", recording);
        Assert.DoesNotContain("cancelBtn", Dump("13-voice"));
        Assert.Contains("voiceIcon_right", Dump("13-voice"));
        Assert.Contains("获取本地音频成功", second.Log);
        Assert.Contains("转换成功", second.Log);
        AssertVoiceHoldsTheTone(Directory.GetFiles(Path.Combine(data, "default"), "*.bat").Single());

        foreach (var step in Steps)
        {
            var image = folder.Capture(step);
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
    }

    /// <summary>A tone of <see cref="ToneHz"/> for <see cref="ToneSeconds"/> at half of full scale.</summary>
    private static short[] Tone(int rate) =>
        Enumerable.Range(0, (int)(rate * ToneSeconds))
            .Select(i => (short)(16000 * Math.Sin(2 * Math.PI * ToneHz * i / rate)))
            .ToArray();

    /// <summary>
    /// The saved voice copy (gzip of 16-bit 8000 Hz PCM) holds the file's tone while the file lasted,
    /// then silence until the button was released: 2.5 s of the app's time after the press, plus what
    /// the capture and the dump taken while it was held cost (more on a busy machine).
    /// </summary>
    private static void AssertVoiceHoldsTheTone(string copy)
    {
        using var gzip = new GZipStream(File.OpenRead(copy), CompressionMode.Decompress);
        using var pcm = new MemoryStream();
        gzip.CopyTo(pcm);
        var bytes = pcm.ToArray();
        var samples = Enumerable.Range(0, bytes.Length / 2).Select(i => BitConverter.ToInt16(bytes, 2 * i)).ToArray();
        Assert.InRange(samples.Length, 2.3 * VoiceRate, 3.5 * VoiceRate);

        var tone = samples[(int)(0.1 * VoiceRate)..(int)(1.1 * VoiceRate)];
        var crossings = tone.Zip(tone.Skip(1)).Count(p => p.First < 0 != p.Second < 0);
        Assert.InRange(crossings, 2 * ToneHz * 0.95, 2 * ToneHz * 1.05);
        Assert.True(tone.Max(s => Math.Abs((int)s)) > 8000, "the tone is missing or too quiet");
        Assert.All(samples[(int)((ToneSeconds + 0.1) * VoiceRate)..], s => Assert.InRange(s, -50, 50));
    }

    private static int Intimacy(string dump) =>
        int.Parse(Regex.Match(dump, @"accompanyValueText\t亲密度:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    private double DarkShare(string step)
    {
        var pixels = folder.Capture(step).Data;
        var dark = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (Math.Max(pixels[i], Math.Max(pixels[i + 1], pixels[i + 2])) < 60)
                dark++;
        }

        return dark / (pixels.Length / 4.0);
    }

    /// <summary>The share of strongly coloured pixels: the dialog is white and grey.</summary>
    private double ColourfulShare(string step)
    {
        var pixels = folder.Capture(step).Data;
        var colourful = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var (r, g, b) = (pixels[i], pixels[i + 1], pixels[i + 2]);
            if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 60)
                colourful++;
        }

        return colourful / (pixels.Length / 4.0);
    }

    private async Task<AppRun> RunScript(string name, string data, string microphone) =>
        await RunningApp.RunScriptAsync(Display, Args(data, microphone), folder.Script(name), Limit);

    private static string[] Args(string data, string microphone) =>
    [
        "--data-dir", data, "--grant", "location,microphone,notifications", "--location", "104.06,30.67",
        "--microphone-file", microphone,
    ];
}
