using System.Diagnostics;
using Pellamoor.Desktop.Services;
using Pellamoor.Desktop.Tests.Window;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Services;

/// <summary>A test that needs Xvfb and xclip; skipped, saying why, on a machine without them.</summary>
public sealed class XclipFactAttribute : FactAttribute
{
    public XclipFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "the X11 clipboard is read on Linux";
        else if (VirtualDisplay.XvfbPath() is null)
            Skip = "Xvfb is not installed (scripts/test.sh installs it)";
        else if (XclipClipboard.Path is null)
            Skip = "xclip is not installed (Debian: apt-get install xclip; scripts/test.sh installs it)";
    }
}

/// <summary>
/// The clipboard's picture read on a real X display of its own: what another program put there as
/// image/png arrives byte for byte, an empty clipboard or one holding text only has no picture, and
/// without xclip or a display the outcome says why for the screen.
/// </summary>
// With the window tests, not beside them: two displays started at once can end up on one number.
[Collection("window")]
public sealed class XclipImageReaderTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private readonly CapturingConsoleLog log = new();

    private XclipImageReader Reader(string? path = null) =>
        new(log, path, new Dictionary<string, string?> { ["DISPLAY"] = display.Required });

    [XclipFact]
    public async Task A_png_put_on_the_clipboard_by_another_program_is_read_byte_for_byte_and_text_alone_is_no_picture()
    {
        var png = new StbImageCodec().EncodePng(new RgbaImage(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray()));
        var file = Path.Combine(Path.GetTempPath(), "pellamoor-clip-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, png);
        try
        {
            using (XclipClipboard.Hold(display.Required, "image/png", file))
            {
                var read = await Reader().ReadAsync();
                Assert.Equal(ClipboardImageState.Image, read.State);
                Assert.Equal(png, read.Bytes);
            }

            File.WriteAllText(file, "just words");
            using (XclipClipboard.Hold(display.Required, "UTF8_STRING", file))
                Assert.Equal(ClipboardImage.None, await Reader().ReadAsync());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Without_xclip_or_a_display_the_outcome_says_why_for_the_screen()
    {
        var missing = new XclipImageReader(log, null, new Dictionary<string, string?> { ["DISPLAY"] = ":0", ["PATH"] = "/nonexistent" });
        Assert.Equal(ClipboardImage.Unavailable(XclipImageReader.MissingText), await missing.ReadAsync());
        Assert.True(log.Contains("xclip is not installed", LogLevel.Warning));

        var noDisplay = new XclipImageReader(log, "/usr/bin/xclip", new Dictionary<string, string?> { ["DISPLAY"] = "" });
        Assert.Equal(ClipboardImage.Unavailable(XclipImageReader.UnsupportedText), await noDisplay.ReadAsync());
    }
}

/// <summary>Puts a file on the clipboard of a display with xclip, as another program would, until disposed.</summary>
internal sealed class XclipClipboard : IDisposable
{
    private readonly Process owner;

    private XclipClipboard(Process owner) => this.owner = owner;

    public static string? Path =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(dir => System.IO.Path.Combine(dir, "xclip")).FirstOrDefault(File.Exists);

    /// <summary>Owns the clipboard of <paramref name="display"/> with <paramref name="file"/> as <paramref name="target"/>, once it is offered there.</summary>
    public static XclipClipboard Hold(string display, string target, string file)
    {
        // -quiet keeps xclip in the foreground, so it is this process that is stopped afterwards.
        var owner = Start(display, "-selection", "clipboard", "-t", target, "-i", "-quiet", file);
        var held = new XclipClipboard(owner);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Offers(display, target))
        {
            if (owner.HasExited || DateTime.UtcNow > deadline)
            {
                held.Dispose();
                throw new InvalidOperationException("xclip did not take the clipboard of " + display);
            }
        }

        return held;
    }

    public void Dispose()
    {
        if (!owner.HasExited)
            owner.Kill();
        owner.WaitForExit();
        owner.Dispose();
    }

    private static bool Offers(string display, string target)
    {
        using var targets = Start(display, "-selection", "clipboard", "-t", "TARGETS", "-o");
        var listed = targets.StandardOutput.ReadToEnd();
        targets.WaitForExit();
        return targets.ExitCode == 0 && listed.Split('\n', StringSplitOptions.TrimEntries).Contains(target);
    }

    private static Process Start(string display, params string[] args)
    {
        var start = new ProcessStartInfo(Path ?? "xclip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }
}
