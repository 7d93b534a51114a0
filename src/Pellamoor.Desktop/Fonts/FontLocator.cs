using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Fonts;

/// <summary>The fonts to load, in fallback order, or why the app cannot show its texts.</summary>
internal sealed record FontChoice(IReadOnlyList<string> Paths, string? Error)
{
    /// <summary>
    /// Decide by this and not by Paths: a failed choice can still carry the fonts that were found.
    /// </summary>
    public bool Ok => Error is null;
}

/// <summary>
/// Finds the font fallback chain: a font given on the command line first, then a font with Latin
/// letters and digits, then one with Chinese glyphs, then one with emoji. Fonts are looked up through
/// fontconfig, else in the usual folders of Windows, macOS and Linux. The Chinese font is required:
/// the app's texts are Chinese. The emoji font is not (without one, emoji in messages and
/// self-descriptions show as the font's missing-glyph box), and only an outline font counts: the
/// glyph rasterizer draws outlines, so a bitmap-only colour emoji font would draw nothing. Any thread.
/// </summary>
internal sealed class FontLocator(IFontProbe probe)
{
    private readonly Dictionary<(string Path, string Sample), bool> coverage = new();

    internal const string LatinSample = "Aa0";
    internal const string ChineseSample = "你好消息";
    internal const string EmojiSample = "\U0001F44D\U0001F600\U0001F338\u2764";

    private static readonly string[] LinuxLatin =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    private static readonly string[] LinuxChinese =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
    ];

    private static readonly string[] LinuxEmoji =
    [
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola.ttf",
        "/usr/share/fonts/TTF/Symbola.ttf",
        "/usr/share/fonts/gdouros-symbola/Symbola.ttf",
    ];

    private static readonly string[] WindowsEmoji = [@"C:\Windows\Fonts\seguiemj.ttf", @"C:\Windows\Fonts\seguisym.ttf"];

    private static readonly string[] MacEmoji = ["/System/Library/Fonts/Supplemental/Apple Symbols.ttf"];

    private static readonly string[] LinuxMono = ["/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", "/usr/share/fonts/TTF/DejaVuSansMono.ttf"];
    private static readonly string[] WindowsMono = [@"C:\Windows\Fonts\consola.ttf", @"C:\Windows\Fonts\cour.ttf"];
    private static readonly string[] MacMono = ["/System/Library/Fonts/Menlo.ttc", "/System/Library/Fonts/Monaco.ttf"];
    private static readonly string[] LinuxItalic = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf", "/usr/share/fonts/TTF/DejaVuSans-Oblique.ttf"];
    private static readonly string[] WindowsItalic = [@"C:\Windows\Fonts\segoeuii.ttf", @"C:\Windows\Fonts\ariali.ttf"];
    private static readonly string[] MacItalic = ["/System/Library/Fonts/Supplemental/Arial Italic.ttf"];

    private static readonly string[] WindowsLatin =
    [
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\tahoma.ttf",
    ];

    private static readonly string[] WindowsChinese =
    [
        @"C:\Windows\Fonts\Deng.ttf",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simsun.ttc",
    ];

    private static readonly string[] MacLatin =
    [
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    private static readonly string[] MacChinese =
    [
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
    ];

    public FontChoice Locate(string? userFont)
    {
        var chain = new List<string>();
        if (userFont is not null)
        {
            if (!probe.FileExists(userFont))
                return new FontChoice([], $"The font '{userFont}' given with --font does not exist.");
            chain.Add(userFont);
        }

        var latin = chain.Any(p => Has(p, LatinSample)) ? null : FindLatin(chain);
        if (latin is not null)
            chain.Add(latin);
        var chinese = FindChinese(chain);
        if (chinese is not null)
            chain.Add(chinese);
        var emoji = chain.Any(p => Has(p, EmojiSample)) ? null : FindEmoji(chain);
        if (emoji is not null)
            chain.Add(emoji);

        if (!chain.Any(p => Has(p, ChineseSample)))
            return new FontChoice(chain, "No font with Chinese glyphs was found. " + InstallHint("fonts-droid-fallback", "a Chinese font such as Microsoft YaHei or SimHei", "a Chinese font such as PingFang"));
        if (!chain.Any(p => Has(p, LatinSample)))
            return new FontChoice(chain, "No font with Latin letters and digits was found. " + InstallHint("fonts-dejavu-core", "Segoe UI or Arial", "Arial or Helvetica"));
        return new FontChoice(chain, null);
    }

    /// <summary>
    /// The italic and monospace fonts for <paramref name="chain"/>'s extra faces, where the machine has
    /// them: a face missing here is drawn in the regular face. Only a file whose name says it is italic
    /// or oblique counts as italic (fontconfig answers a regular face when it has no italic).
    /// </summary>
    public IReadOnlyDictionary<TextFace, string> LocateFaces(IReadOnlyList<string> chain)
    {
        var faces = new Dictionary<TextFace, string>();
        var taken = chain.ToList();
        var mono = FirstWith(probe.FontConfig("fc-match", "-f", "%{file}\n", "monospace:lang=en").Concat(KnownPaths(LinuxMono, WindowsMono, MacMono)), LatinSample, taken);
        if (mono is not null)
            faces[TextFace.Mono] = mono;
        var slanted = probe.FontConfig("fc-match", "-f", "%{file}\n", "sans-serif:lang=en:italic")
            .Where(p => Path.GetFileName(p).Contains("Oblique", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(p).Contains("Italic", StringComparison.OrdinalIgnoreCase))
            .Concat(KnownPaths(LinuxItalic, WindowsItalic, MacItalic));
        var italic = FirstWith(slanted, LatinSample, taken);
        if (italic is not null)
            faces[TextFace.Italic] = italic;
        return faces;
    }

    // Each answer costs reading a whole font file, and the chain is asked about more than once.
    private bool Has(string path, string sample)
    {
        if (!coverage.TryGetValue((path, sample), out var has))
            coverage[(path, sample)] = has = probe.HasGlyphs(path, sample);
        return has;
    }

    private string InstallHint(string debianPackage, string windowsFont, string macFont) => probe.Platform switch
    {
        FontPlatform.Windows => $"Install {windowsFont}, or pass one with --font PATH.",
        FontPlatform.MacOS => $"Install {macFont}, or pass one with --font PATH.",
        _ => $"Install the package {debianPackage} (Debian, Ubuntu: apt-get install {debianPackage}), or pass a font with --font PATH.",
    };

    private string? FindLatin(List<string> chain)
    {
        var candidates = probe.FontConfig("fc-match", "-f", "%{file}\n", "sans-serif:lang=en")
            .Concat(KnownPaths(LinuxLatin, WindowsLatin, MacLatin));
        return FirstWith(candidates, LatinSample, chain);
    }

    private string? FindChinese(List<string> chain)
    {
        if (chain.Any(p => Has(p, ChineseSample)))
            return null;
        // fc-match's sorted list gives the best order; fc-list tells which of them cover Chinese.
        var covering = probe.FontConfig("fc-list", "-f", "%{file}\n", ":lang=zh-cn");
        var coveringSet = new HashSet<string>(covering, StringComparer.Ordinal);
        var sorted = probe.FontConfig("fc-match", "-s", "-f", "%{file}\n", "sans-serif:lang=zh-cn")
            .Where(coveringSet.Contains);
        var candidates = sorted.Concat(covering).Concat(KnownPaths(LinuxChinese, WindowsChinese, MacChinese));
        return FirstWith(candidates, ChineseSample, chain);
    }

    private string? FindEmoji(List<string> chain)
    {
        var candidates = probe.FontConfig("fc-list", "-f", "%{file}\n", ":charset=1f44d")
            .Concat(KnownPaths(LinuxEmoji, WindowsEmoji, MacEmoji));
        return FirstWith(candidates, EmojiSample, chain);
    }

    private IEnumerable<string> KnownPaths(string[] linux, string[] windows, string[] mac) => probe.Platform switch
    {
        FontPlatform.Windows => windows,
        FontPlatform.MacOS => mac,
        _ => linux,
    };

    private string? FirstWith(IEnumerable<string> candidates, string sample, List<string> chain)
    {
        foreach (var path in candidates.Distinct(StringComparer.Ordinal))
        {
            if (chain.Contains(path) || !probe.FileExists(path))
                continue;
            if (Has(path, sample))
                return path;
        }

        return null;
    }
}
