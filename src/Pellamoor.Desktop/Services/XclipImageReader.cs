using System.Diagnostics;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// Reads the picture on the X11 clipboard through the xclip program: first the targets the owner
/// offers, then the bytes of the best picture target (image/png before the other formats the codec
/// reads). The window's own X connection belongs to SDL, which asks only for text; converting the
/// selection ourselves would mean a second connection, a hidden window and the incremental transfer
/// large pictures need, all of which xclip already does well. Where xclip is not installed, the
/// outcome says so for the screen. Any thread; each read runs its own processes.
/// </summary>
internal sealed class XclipImageReader(IConsoleLog log, string? executable = null, IReadOnlyDictionary<string, string?>? environment = null)
{
    /// <summary>What the screen says when xclip is missing and the clipboard holds no text.</summary>
    public const string MissingText = "粘贴图片需要安装 xclip";

    /// <summary>What the screen says where pictures cannot be read from the clipboard at all.</summary>
    public const string UnsupportedText = "当前系统不支持粘贴图片";

    /// <summary>What the screen says when the clipboard's owner did not hand the picture over.</summary>
    public const string FailedText = "无法读取剪贴板中的图片";

    /// <summary>The largest picture taken from the clipboard.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    // Picture targets in the order they are taken.
    private static readonly string[] Targets = ["image/png", "image/jpeg", "image/bmp", "image/gif"];

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>The clipboard's picture, or why there is none. Never faults.</summary>
    public async Task<ClipboardImage> ReadAsync()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return ClipboardImage.Unavailable(UnsupportedText);
        if (string.IsNullOrEmpty(Variable("DISPLAY")))
        {
            log.Warning("clipboard: no X display (DISPLAY is not set); pictures cannot be pasted");
            return ClipboardImage.Unavailable(UnsupportedText);
        }

        if ((executable ?? FindOnPath("xclip")) is not { } xclip)
        {
            log.Warning("clipboard: xclip is not installed; pictures cannot be pasted (apt install xclip)");
            return ClipboardImage.Unavailable(MissingText);
        }

        try
        {
            var (listed, targetsText) = await Run(xclip, "TARGETS").ConfigureAwait(false);
            // xclip fails when nothing owns the clipboard: there is nothing to paste.
            if (!listed)
                return ClipboardImage.None;
            var offered = System.Text.Encoding.UTF8.GetString(targetsText).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (Targets.FirstOrDefault(t => offered.Contains(t, StringComparer.OrdinalIgnoreCase)) is not { } target)
                return ClipboardImage.None;
            var (ok, bytes) = await Run(xclip, target).ConfigureAwait(false);
            if (!ok || bytes.Length == 0)
            {
                log.Error("clipboard: the owner offered " + target + " but handed over nothing");
                return ClipboardImage.Unavailable(FailedText);
            }

            return ClipboardImage.Of(bytes);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or TimeoutException or InvalidDataException)
        {
            log.Error("clipboard: reading the picture through " + xclip + " failed: " + e.Message);
            return ClipboardImage.Unavailable(FailedText);
        }
    }

    // xclip -selection clipboard -t TARGET -o: whether it succeeded, and what it wrote (capped).
    private async Task<(bool Ok, byte[] Output)> Run(string xclip, string target)
    {
        var start = new ProcessStartInfo(xclip)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-selection", "clipboard", "-t", target, "-o" })
            start.ArgumentList.Add(arg);
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
                start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xclip did not start");
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            var errors = process.StandardError.ReadToEndAsync(timeout.Token);
            var output = await ReadCapped(process.StandardOutput.BaseStream, timeout.Token).ConfigureAwait(false);
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            var error = await errors.ConfigureAwait(false);
            if (process.ExitCode != 0 && target != "TARGETS")
                log.Warning("clipboard: xclip -t " + target + " ended with " + process.ExitCode + ": " + error.Trim());
            return (process.ExitCode == 0, output);
        }
        catch (OperationCanceledException)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended meanwhile.
            }

            throw new TimeoutException("the clipboard's owner did not answer within " + Timeout.TotalSeconds + " s");
        }
    }

    private static async Task<byte[]> ReadCapped(Stream stream, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
                throw new InvalidDataException("the clipboard's picture is larger than " + MaxBytes / (1024 * 1024) + " MB");
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private string? Variable(string name) =>
        environment is not null && environment.TryGetValue(name, out var value) ? value : Environment.GetEnvironmentVariable(name);

    private string? FindOnPath(string name)
    {
        foreach (var dir in (Variable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }
}
