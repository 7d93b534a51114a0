using System.Diagnostics;
using System.Text.RegularExpressions;
using Pellamoor.Desktop.Tests.Services;
using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// The app as a desktop app in the real window on a 1280 × 1024 Xvfb screen: a clicked notification
/// (on a private session bus whose notification server clicks every notification) brings the window
/// up on its chat, the title counts the unread messages, a second start hands over to the first, and
/// the window fits the screen and comes back where it was. The window's title and geometry are read
/// from the X server, not from the app.
/// </summary>
[Collection("window")]
public sealed partial class DesktopHabitsWindowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly string[] Replies = ["你好呀～", "在干嘛呢？", "今天天气真不错", "哈哈，你真有意思", "我也这么觉得", "周末有什么安排吗？", "很高兴认识你！", "你平时喜欢做什么？"];
    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("desktop");

    public DesktopHabitsWindowTest(VirtualDisplay display) => this.display = display;

    public void Dispose() => folder.Dispose();

    private string Data => Path.Combine(folder.Path, "data");

    private string File(string name) => Path.Combine(folder.Path, name);

    [XvfbFact]
    public async Task A_clicked_notification_brings_the_window_up_on_its_chat_and_the_title_counts_the_unread()
    {
        await using var bus = await PrivateBus.StartAsync();
        using var server = await NotificationServer.StartAsync(bus.Address);
        using var app = RunningApp.Start(display.Required, ["--data-dir", Data, "--grant", "location,notifications", "--automation", "-"],
            redirectInput: true, environment: new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });

        await Send(app, SignIn);
        await DumpAsync(app, "main");

        // A message sent, the main page again, the window in the background: the peer's answer notifies.
        await Send(app, "tap **/MainPage/**/UserInfoItem/chartBtn", "waitfor **/DialogPanelOSA/**/inputField", "tap **/DialogPanelOSA/**/inputField", "type 在吗？", "key Enter",
            "waitfor **/DialogPanelOSA/**/ChatMessageItem/** 在吗？", "tap **/DialogPanelOSA/**/backBtn", "waitgone **/DialogPanelOSA", "background");
        NotifyCall notify;
        do
            notify = await server.Calls.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        while (notify.Member != "Notify");
        Assert.Contains(Replies, r => notify.Body == "新消息" + r);
        Assert.Equal(("收到新消", "org.pellamoor.Pellamoor"), (notify.Summary, notify.DesktopEntry));
        Assert.Equal(["default", "打开"], notify.Actions);

        // Unread, in the title the window manager shows: the answer counts (the feed's first user may
        // be the one who greeted the new account, whose greeting the opened dialog read, so the total
        // before is not fixed).
        var withAnswer = await TitleCountAsync(n => n >= 1);
        Assert.True(withAnswer is not null, app.Log);

        server.Click(notify.Id);
        Assert.True(await app.WaitForLogAsync(" clicked (default)", TimeSpan.FromSeconds(30)), app.Log);
        var opened = await DumpAsync(app, "opened");
        // Read in the open chat: the answer's count is gone from the title again.
        Assert.True(await TitleCountAsync(n => n < withAnswer) is not null, app.Log);
        await Send(app, "quit");
        var run = await app.WaitForExitAsync(Limit);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("/DialogPanelOSA/", opened);
        Assert.Contains(Replies, r => opened.Contains(r, StringComparison.Ordinal));
        Assert.Contains("window: raised", run.Log);
        Assert.Contains("app: back in the foreground", run.Log);
    }

    [GeneratedRegex(@"^Pellamoor \((\d+)\)$")]
    private static partial Regex TitleCount();

    [XvfbFact]
    public async Task A_second_start_on_the_same_data_directory_brings_up_the_first_on_the_chat_it_names_and_ends()
    {
        using var first = RunningApp.Start(display.Required, ["--data-dir", Data, "--grant", "location,notifications", "--automation", "-"], redirectInput: true);
        await Send(first, SignIn);
        await DumpAsync(first, "signed-in");

        var second = await RunningApp.RunAsync(display.Required, ["--data-dir", Data, "--open-chat", "0"], Limit);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("the app already runs on", second.Log);
        Assert.DoesNotContain("local service:", second.Log);

        Assert.True(await first.WaitForLogAsync("window: raised", Limit), first.Log);
        var opened = await DumpAsync(first, "opened");
        await Send(first, "quit");
        var run = await first.WaitForExitAsync(Limit);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("instance: a later start asks to open chat 0", run.Log);
        Assert.Contains("/DialogPanelOSA/", opened);
        Assert.Contains("系统消息", opened);

        // Another data directory is another app, beside it.
        var other = await RunningApp.RunAsync(display.Required, ["--data-dir", File("other"), "--quit-after", "0.5"], Limit);
        Assert.Equal(0, other.ExitCode);
        Assert.DoesNotContain("already runs", other.Log);
    }

    [XvfbFact]
    public async Task At_scale_2_the_window_fits_the_screen_and_a_restart_brings_it_back_with_the_page_colour_around_the_canvas()
    {
        // Scale 2 wants 1080 × 1920 on a 1280 × 1024 screen: the window is fitted, still 9:16.
        var fitted = await RunAsync("fitted", "--scale", "2");
        Assert.Equal((540, 960), (fitted.Width, fitted.Height));
        Assert.Contains("to fit the screen (standard 1080×1920)", fitted.Log);

        // Left wider than the interface's shape: it comes back there, and the sides show the page's colour.
        System.IO.File.WriteAllText(Path.Combine(Data, "window.json"), """{"x":100,"y":120,"width":800,"height":880}""");
        var restored = await RunAsync("restored", "--scale", "2");
        Assert.Equal(new Geometry(100, 120, 800, 880), restored.OnScreen);
        FlowFolder.AssertColour(restored.Frame, 20, 440, 0xF6F6F8);
        FlowFolder.AssertColour(restored.Frame, 780, 440, 0xF6F6F8);

        // Saved from the window at quit: a third start opens where the second was.
        var again = await RunAsync("again");
        Assert.Equal(new Geometry(100, 120, 800, 880), again.OnScreen);
    }

    [XvfbFact]
    public async Task Keys_typed_on_the_keyboard_move_through_the_form_copy_and_paste_and_ctrl_f_opens_the_history_search()
    {
        using var app = RunningApp.Start(display.Required, ["--data-dir", Data, "--grant", "location,notifications", "--automation", "-"], redirectInput: true);
        // A second for the window to settle after the tap: keys typed through the X server at once
        // after it are lost (the first typed text, not the keys after it); why is still open.
        await Send(app, "waitfor **/FirstOpenAppTip/**/agreeBtn", "tap **/agreeBtn", "waitfor **/Login/**/numberInput", "tap **/numberInput", "wait 1");
        await DumpAsync(app, "sign-in");

        // Real key presses through the X server (XTEST), as a keyboard sends them.
        await KeysAsync("type", "13800138000");
        await KeysAsync("key", "ctrl+a", "ctrl+c", "Tab");
        await KeysAsync("type", "1234");
        await KeysAsync("key", "shift+Tab", "BackSpace", "ctrl+v");
        // The number copied, Tab to the code, back with Shift+Tab (all selected), deleted and pasted again.
        var form = await DumpUntilAsync(app, "form", d => d.Contains("codeInput/Text\t1234\n", StringComparison.Ordinal)
            && d.Contains("numberInput/Text\t13800138000\n", StringComparison.Ordinal));
        Assert.Contains("codeInput/Text\t1234\n", form);
        Assert.Contains("numberInput/Text\t13800138000\n", form);

        await Send(app, SignIn[3..]);
        await DumpAsync(app, "signed-in");
        await KeysAsync("key", "ctrl+f");
        await KeysAsync("type", "hello");
        var search = await DumpUntilAsync(app, "search", d => d.Contains("searchInput/Text\thello\n", StringComparison.Ordinal));
        await Send(app, "quit");
        Assert.Equal(0, (await app.WaitForExitAsync(Limit)).ExitCode);
        Assert.Contains("ChartListPage/Content/SearchBar/searchInput/Text\thello\n", search);
    }

    // xdotool (Debian's xdotool) on the app's window, focused first: without a window manager nothing else gives it the keyboard.
    private async Task KeysAsync(string verb, params string[] keys)
    {
        var window = (await RunToolAsync("xdotool", "search", "--name", "^Pellamoor")).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        await RunToolAsync("xdotool", "windowfocus", "--sync", window);
        await RunToolAsync("xdotool", [verb, "--clearmodifiers", .. keys]);
    }

    private async Task<string> RunToolAsync(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display.Required;
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is needed for this test (Debian package {tool}; scripts/test.sh installs it)", e);
        }

        using (process)
        {
            var output = await process.StandardOutput.ReadToEndAsync();
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {error}");
            return output;
        }
    }

    private sealed record Opened(int Width, int Height, Geometry OnScreen, ImageResult Frame, string Log);

    private readonly record struct Geometry(int X, int Y, int Width, int Height);

    // Starts the app, reads its window's geometry from the X server, captures a frame and quits.
    private async Task<Opened> RunAsync(string name, params string[] args)
    {
        Directory.CreateDirectory(Data);
        using var app = RunningApp.Start(display.Required, ["--data-dir", Data, "--automation", "-", .. args], redirectInput: true);
        await Send(app, "wait 0.5");
        Assert.True(await app.WaitForLogAsync("automation: wait 0.5", Limit), app.Log);
        var geometry = await OnScreenAsync();
        var shot = File(name + ".png");
        await Send(app, $"capture {shot}", "quit");
        var run = await app.WaitForExitAsync(Limit);
        Assert.Equal(0, run.ExitCode);
        var frame = ImageResult.FromMemory(System.IO.File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        return new Opened(frame.Width, frame.Height, geometry ?? throw new Xunit.Sdk.XunitException("no Pellamoor window on the screen\n" + run.Log), frame, run.Log);
    }

    // A new user's quick entry from the agreement to the filled main page, each step waiting for the page it needs.
    private static readonly string[] SignIn =
    [
        "waitfor **/FirstOpenAppTip/**/agreeBtn", "tap **/agreeBtn", "waitfor **/Login/**/phoneQuickEnterBtn",
        "tap **/argeenToggle", "tap **/phoneQuickEnterBtn", "waitfor **/FirstInfoSetPage/**/enterBtn", "tap **/FirstInfoSetPage/**/enterBtn",
        "waitfor **/MainPage/**/UserInfoItem/nickText",
    ];

    private static async Task Send(RunningApp app, params string[] lines)
    {
        foreach (var line in lines)
            await app.Input.WriteLineAsync(line);
        await app.Input.FlushAsync();
    }

    // The dump is written when its command runs; the command after it shows it has.
    private async Task<string> DumpAsync(RunningApp app, string name)
    {
        var path = File(name + ".txt");
        var marker = $"wait 0.0{name.Length % 9 + 1}";
        await Send(app, $"dump {path}", marker);
        Assert.True(await app.WaitForLogAsync($"automation: dump {path}", Limit), app.Log);
        Assert.True(await app.WaitForLogAfterAsync($"automation: dump {path}", "automation: " + marker, Limit), app.Log);
        return System.IO.File.ReadAllText(path);
    }

    // Key presses reach the app through the X server, on their own time: dumps until the keys have shown.
    private async Task<string> DumpUntilAsync(RunningApp app, string name, Func<string, bool> shown)
    {
        var clock = Stopwatch.StartNew();
        for (var attempt = 0; ; attempt++)
        {
            var dump = await DumpAsync(app, $"{name}-{attempt}");
            if (shown(dump) || clock.Elapsed > TimeSpan.FromSeconds(30))
                return dump;
        }
    }

    // The unread count in the window's title once it satisfies the condition (a title without one counts 0), within 10 s; else null.
    private async Task<int?> TitleCountAsync(Func<int, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            foreach (var window in await WindowsAsync())
            {
                var count = window.Title == "Pellamoor" ? 0 : TitleCount().Match(window.Title) is { Success: true } m ? int.Parse(m.Groups[1].Value) : (int?)null;
                if (count is { } n && condition(n))
                    return n;
            }
            await Task.Delay(100);
        }

        return null;
    }

    private async Task<Geometry?> OnScreenAsync() =>
        (await WindowsAsync()).Where(w => w.Title.StartsWith("Pellamoor", StringComparison.Ordinal)).Select(w => (Geometry?)w.Geometry).FirstOrDefault();

    // The X server's top-level windows with their titles and client geometry (xwininfo, from x11-utils).
    private async Task<List<(string Title, Geometry Geometry)>> WindowsAsync()
    {
        var start = new ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-display", display.Required, "-root", "-tree" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xwininfo did not start");
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return WindowLine().Matches(output)
            .Select(m => (m.Groups[1].Value, new Geometry(int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value))))
            .ToList();
    }

    [GeneratedRegex("""0x[0-9a-f]+ "([^"]*)": \([^)]*\)\s+(\d+)x(\d+)\+-?\d+\+-?\d+\s+\+(-?\d+)\+(-?\d+)""")]
    private static partial Regex WindowLine();
}
