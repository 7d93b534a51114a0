/*
 * Drives the app as a separate process and judges it from outside, by exit code, log text, node
 * dumps and PNG captures. A test hands over its commands as a script file, on standard input or as
 * plain options, waits for the process to end, and reads the evidence only after checking the
 * exit. xUnit builds a new instance for each test, so the temporary folder belongs to one test,
 * while the display comes from the class fixture and is shared.
 */
using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>The real app in a window on a private Xvfb display, driven through its automation option.</summary>
[Collection("window")]
public sealed class WindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly VirtualDisplay display;
    /// <summary>
    /// The unique folder lets the tests use fixed file names such as script.txt without meeting
    /// each other's files.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-window-").FullName;

    public WindowTests(VirtualDisplay display)
    {
        this.display = display;
    }

    /// <summary>
    /// Runs after a failed test too. The delete must be recursive because the folder holds scripts,
    /// captures and, in one test, the app's data.
    /// </summary>
    public void Dispose() => Directory.Delete(directory, recursive: true);

    private string Display => display.Display ?? throw new InvalidOperationException("Xvfb did not start");

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why file access here spells out
    /// the full name.
    /// </summary>
    private string File(string name) => Path.Combine(directory, name);

    private string Script(params string[] lines)
    {
        var path = File("script.txt");
        System.IO.File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Asking for RGBA gives four bytes per pixel whatever the PNG holds; DistinctColours steps
    /// through the data on that basis.
    /// </summary>
    private static ImageResult Picture(string path) =>
        ImageResult.FromMemory(System.IO.File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private static void AssertColour(ImageResult image, int x, int y, int rgb) => FlowFolder.AssertColour(image, x, y, rgb);

    /// <summary>
    /// Packs each pixel as 0xRRGGBB and leaves out alpha: bytes FF, 6B, 81 become 0xff6b81.
    /// </summary>
    private static int DistinctColours(ImageResult image)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return colours.Count;
    }

    [XvfbFact]
    public async Task The_showcase_scrolls_and_answers_clicks_toggles_and_chinese_typing()
    {
        var shot = File("showcase.png");
        var dump = File("nodes.txt");
        // Order matters in this script: the tap on NameInput gives it the focus that the typing
        // needs, and capture and dump must come before quit.
        var run = await RunningApp.RunAsync(Display, ["--showcase", "--automation", Script(
            "wait 0.3",
            "scroll **/List 3000",
            "wait 0.3",
            "tap **/PrimaryBtn",
            "tap **/NotifyToggle",
            "tap **/Female",
            "tap **/NameInput",
            "type 你好 Pellamoor",
            "wait 0.2",
            $"capture {shot}",
            $"dump {dump}",
            "quit")], Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);
        var nodes = System.IO.File.ReadAllLines(dump);
        Assert.Contains("Showcase/NameInput/Text\t你好 Pellamoor", nodes);
        Assert.Contains("Showcase/ClickCount\t已点击 1 次", nodes);
        Assert.Contains("Showcase/NotifyLabel\t通知：开", nodes);
        Assert.Contains("Showcase/GenderLabel\t性别：女", nodes);
        // Scrolled 3000 units down the 10 000 rows: the first rows are gone, later ones are built.
        var rows = nodes.Where(n => n.StartsWith("Showcase/List/Content/Row/Card/Title\t", StringComparison.Ordinal)).ToList();
        // Without this check the next one would also pass on an empty list.
        Assert.NotEmpty(rows);
        Assert.DoesNotContain("Showcase/List/Content/Row/Card/Title\t第 1 行 · Row 1", rows);
        // The upper bound fails if the list builds nodes for far more rows than fit on the page.
        Assert.InRange(rows.Count, 3, 12);
        var image = Picture(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 200, $"a drawn page has many colours (text edges, shapes), got {DistinctColours(image)}");
        // The canvas is drawn at half size: canvas (x, y) is window (x / 2, y / 2).
        AssertColour(image, 270, 10, 0xff6b81);   // the header, faded in
        // Window (40, 220) is canvas (80, 440).
        AssertColour(image, 40, 220, 0x34c759);   // the switch, tapped on
        AssertColour(image, 270, 585, 0xf4f5f7);  // the page between the date card and the list
    }

    [XvfbFact]
    public async Task Copy_and_paste_go_through_the_system_clipboard()
    {
        var dump = File("nodes.txt");
        // End drops the selection made by Ctrl+A, so the paste appends and the text appears twice.
        // Pasting over the selection would leave the text unchanged and prove nothing.
        var run = await RunningApp.RunAsync(Display, ["--showcase", "--automation", Script(
            "tap **/NameInput",
            "type 剪贴板 ok",
            "key Ctrl+A",
            "key Ctrl+C",
            "key End",
            "key Ctrl+V",
            $"dump {dump}",
            "quit")], Limit);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Showcase/NameInput/Text\t剪贴板 ok剪贴板 ok", System.IO.File.ReadAllLines(dump));
    }

    [XvfbFact]
    public async Task The_app_quits_by_itself_after_its_time_and_exits_0()
    {
        // The whole app, local service included: shutting that down must not hang the process.
        var run = await RunningApp.RunAsync(Display, ["--data-dir", File("data"), "--quit-after", "2"], Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("app: quitting", run.Log);
    }

    [XvfbFact]
    public async Task A_path_that_finds_nothing_exits_3_and_says_which()
    {
        var run = await RunningApp.RunAsync(Display, ["--showcase", "--automation", Script("wait 0.2", "tap **/NoSuchNode", "quit")], Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("automation line 2: no visible node matches '**/NoSuchNode'", run.Log);
    }

    [XvfbFact]
    public async Task A_bad_script_line_exits_2_before_the_window_opens()
    {
        var run = await RunningApp.RunAsync(Display, ["--automation", Script("tap **/A", "fly away")], Limit);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("automation line 2: unknown command 'fly'", run.Log);
    }

    [XvfbFact]
    public async Task Sigterm_quits_in_order_and_saves_the_last_frame()
    {
        var capture = File("last.png");
        // The "-" makes the app take its commands from standard input. No quit is ever sent, so
        // the signal is what ends the run, and the picture comes from the --capture option, not
        // from a script command.
        using var app = RunningApp.Start(Display, ["--showcase", "--capture", capture, "--automation", "-"], redirectInput: true);
        await app.Input.WriteLineAsync("wait 60");
        // Unflushed, the line could stay in the writer's buffer and never reach the app.
        await app.Input.FlushAsync();
        // Each command is logged as it runs: once the wait shows, the window is up and idle.
        Assert.True(await app.WaitForLogAsync("automation: wait 60", Limit), app.Log);

        app.Terminate();
        var run = await app.WaitForExitAsync(Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("app: quitting", run.Log);
        var image = Picture(capture);
        Assert.Equal((540, 960), (image.Width, image.Height));
    }
}
