using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pellamoor.Desktop.Fonts;

/// <summary>Which operating system's usual font folders to look in.</summary>
public enum FontPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>What the font locator asks of the machine; tests substitute a fake. Any thread.</summary>
internal interface IFontProbe
{
    FontPlatform Platform { get; }

    bool FileExists(string path);

    /// <summary>Runs a fontconfig tool (fc-match, fc-list) and returns its output lines; empty when the tool is missing or fails.</summary>
    IReadOnlyList<string> FontConfig(string tool, params string[] args);

    /// <summary>The font at <paramref name="path"/> has a glyph for every character of <paramref name="sample"/>.</summary>
    bool HasGlyphs(string path, string sample);
}

/// <summary>
/// The real machine: the file system, fontconfig's command-line tools, the font files themselves. A
/// font file is read once: the bytes read to check its glyphs are the ones the chain then loads
/// (<see cref="ReadFont"/>). One thread at a time.
/// </summary>
internal sealed class SystemFontProbe : IFontProbe
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public FontPlatform Platform { get; } =
        OperatingSystem.IsWindows() ? FontPlatform.Windows : OperatingSystem.IsMacOS() ? FontPlatform.MacOS : FontPlatform.Linux;

    public bool FileExists(string path) => File.Exists(path);

    public IReadOnlyList<string> FontConfig(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start);
            if (process is null)
                return [];
            process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                process.Kill();
                return [];
            }

            return process.ExitCode == 0
                ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : [];
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return []; // fontconfig is not installed: the known paths are tried next
        }
    }

    public bool HasGlyphs(string path, string sample)
    {
        try
        {
            return FontCoverage.Covers(ReadFont(path), sample);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The bytes of the font file at <paramref name="path"/>, read on first use. Throws what reading the file throws.</summary>
    public byte[] ReadFont(string path)
    {
        if (!files.TryGetValue(path, out var data))
            files[path] = data = File.ReadAllBytes(path);
        return data;
    }
}

/// <summary>Whether a font file has glyphs for given characters. Stateless; any thread.</summary>
internal static class FontCoverage
{
    public static unsafe bool Covers(byte[] fontData, string sample)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        if (fontData.Length < 12)
            return false;
        fixed (byte* data = fontData)
        {
            // A collection (.ttc) is read at its first face, the one the font system uses.
            var offset = StbTrueTypeSharp.StbTrueType.stbtt_GetFontOffsetForIndex(data, 0);
            if (offset < 0 || offset >= fontData.Length)
                return false;
            using var info = new StbTrueTypeSharp.StbTrueType.stbtt_fontinfo();
            if (StbTrueTypeSharp.StbTrueType.stbtt_InitFont(info, data, offset) == 0)
                return false;
            for (var i = 0; i < sample.Length; i += char.IsSurrogatePair(sample, i) ? 2 : 1)
            {
                if (StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(info, char.ConvertToUtf32(sample, i)) == 0)
                    return false;
            }
        }

        return true;
    }
}
