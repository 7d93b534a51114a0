/*
 * Checks which font files are picked for Latin, Chinese and emoji text, and in which order,
 * without touching the real machine. Each test describes a machine through a fake probe, listing
 * its files, what they cover and what fontconfig answers, then compares the located paths or the
 * error text. The fake matches fontconfig commands by their exact text, so a changed argument in
 * the locator makes it answer nothing. Paths are compared in order because the order is part of
 * the result.
 */
using Pellamoor.Desktop.Fonts;

namespace Pellamoor.Desktop.Tests.Fonts;

public class FontLocatorTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string Noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>A machine described by its font files (with what each covers) and fontconfig's answers.</summary>
    private sealed class FakeProbe(FontPlatform platform = FontPlatform.Linux) : IFontProbe
    {
        /// <summary>
        /// Maps a path to the kinds of character it covers, one letter each: "lz" draws Latin and
        /// Chinese, and an empty text is a file that exists but draws nothing.
        /// </summary>
        public Dictionary<string, string> Files { get; } = new();
        public Dictionary<string, string[]> Answers { get; } = new();
        /// <summary>
        /// Gets one entry per coverage question, with the path but not the sample.
        /// </summary>
        public List<string> Reads { get; } = new();

        public FontPlatform Platform => platform;

        public bool FileExists(string path) => Files.ContainsKey(path);

        /// <summary>
        /// The key is the tool and its arguments joined by single spaces. An unknown command gives
        /// an empty list, which is also how a machine without fontconfig is described.
        /// </summary>
        public IReadOnlyList<string> FontConfig(string tool, params string[] args) =>
            Answers.TryGetValue(tool + " " + string.Join(' ', args), out var lines) ? lines : [];

        public bool HasGlyphs(string path, string sample)
        {
            // Recorded before the lookup, so questions about files that do not exist are counted
            // too.
            Reads.Add(path);
            // Every character of the sample must be of a covered kind; one that is not makes the
            // answer false. A path that was never added also gives false.
            return Files.TryGetValue(path, out var covers) && sample.All(c => covers.Contains(Kind(c)));
        }

        // 'e' emoji (outside the basic plane), 'z' Chinese, 'l' Latin.
        private static char Kind(char c) => char.IsSurrogate(c) || c is >= '\u2600' and < '\u2800' ? 'e' : c > 0x2E80 ? 'z' : 'l';

        public FakeProbe With(string path, string covers)
        {
            Files[path] = covers;
            return this;
        }

        public FakeProbe Answer(string command, params string[] lines)
        {
            Answers[command] = lines;
            return this;
        }
    }

    /// <summary>
    /// The \n is a real line break inside the format argument, so it is part of the key and must
    /// match what the locator passes.
    /// </summary>
    private const string FcLatin = "fc-match -f %{file}\n sans-serif:lang=en";
    private const string FcChineseSorted = "fc-match -s -f %{file}\n sans-serif:lang=zh-cn";
    private const string FcChineseList = "fc-list -f %{file}\n :lang=zh-cn";

    [Fact]
    public void Debian_chain_is_latin_font_then_chinese_fallback()
    {
        // fc-match's best "Chinese" match is DejaVu, which has no Chinese: the covering list decides.
        var probe = new FakeProbe().With(DejaVu, "l").With(Droid, "z")
            .Answer(FcLatin, DejaVu)
            .Answer(FcChineseSorted, DejaVu, Droid)
            .Answer(FcChineseList, Droid);

        var choice = new FontLocator(probe).Locate(null);

        // The error is given as the assertion message, so a failure here shows why no chain was
        // found.
        Assert.True(choice.Ok, choice.Error);
        Assert.Equal([DejaVu, Droid], choice.Paths);
    }

    [Fact]
    public void Fontconfig_order_wins_over_the_covering_list_order()
    {
        var probe = new FakeProbe().With(DejaVu, "l").With(Droid, "z").With(Noto, "lz")
            .Answer(FcLatin, DejaVu)
            .Answer(FcChineseSorted, DejaVu, Noto, Droid)
            .Answer(FcChineseList, Droid, Noto);

        // Noto stands before Droid in the sorted answer and after it in the list, so its place
        // here proves which order counts. DejaVu comes first in the sorted answer but covers no
        // Chinese.
        Assert.Equal([DejaVu, Noto], new FontLocator(probe).Locate(null).Paths);
    }

    [Fact]
    public void A_given_font_goes_first_and_the_system_fills_in_what_it_lacks()
    {
        var probe = new FakeProbe().With("/home/u/mine.ttf", "l").With(DejaVu, "l").With(Droid, "z")
            .Answer(FcLatin, DejaVu).Answer(FcChineseList, Droid);

        // DejaVu is left out although fontconfig offers it: the given font already covers Latin,
        // so only Chinese is still to be filled.
        Assert.Equal(["/home/u/mine.ttf", Droid], new FontLocator(probe).Locate("/home/u/mine.ttf").Paths);
    }

    [Fact]
    public void A_given_font_with_every_script_needs_nothing_else()
    {
        var probe = new FakeProbe().With("/f/all.ttf", "lz").With(DejaVu, "l").With(Droid, "z")
            .Answer(FcLatin, DejaVu).Answer(FcChineseList, Droid);

        Assert.Equal(["/f/all.ttf"], new FontLocator(probe).Locate("/f/all.ttf").Paths);
    }

    [Fact]
    public void Without_fontconfig_the_known_paths_of_the_platform_are_used()
    {
        // No answers are set, so every fontconfig query comes back empty and only known paths can
        // supply the fonts.
        var linux = new FakeProbe().With(DejaVu, "l").With(Droid, "z");
        Assert.Equal([DejaVu, Droid], new FontLocator(linux).Locate(null).Paths);

        var windows = new FakeProbe(FontPlatform.Windows).With(@"C:\Windows\Fonts\arial.ttf", "l").With(@"C:\Windows\Fonts\msyh.ttc", "lz");
        // The second font covers Latin as well, yet the Latin-only one must still lead the chain.
        Assert.Equal([@"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\msyh.ttc"], new FontLocator(windows).Locate(null).Paths);

        var mac = new FakeProbe(FontPlatform.MacOS).With("/System/Library/Fonts/Helvetica.ttc", "l").With("/System/Library/Fonts/PingFang.ttc", "lz");
        Assert.Equal(["/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/PingFang.ttc"], new FontLocator(mac).Locate(null).Paths);
    }

    [Fact]
    public void A_listed_file_that_is_gone_or_lacks_the_glyphs_is_passed_over()
    {
        // Two ways to fail: the missing paths are not among the files, while broken-cjk exists but
        // covers only Latin. The search must go on to the next line of the answer in both cases.
        var probe = new FakeProbe().With(DejaVu, "l").With("/f/broken-cjk.ttf", "l").With(Droid, "z")
            .Answer(FcLatin, "/f/missing.ttf", DejaVu)
            .Answer(FcChineseList, "/f/missing-cjk.ttf", "/f/broken-cjk.ttf", Droid);

        Assert.Equal([DejaVu, Droid], new FontLocator(probe).Locate(null).Paths);
    }

    [Theory]
    [InlineData(FontPlatform.Linux, "Install the package fonts-droid-fallback (Debian, Ubuntu: apt-get install fonts-droid-fallback), or pass a font with --font PATH.")]
    [InlineData(FontPlatform.Windows, "Install a Chinese font such as Microsoft YaHei or SimHei, or pass one with --font PATH.")]
    [InlineData(FontPlatform.MacOS, "Install a Chinese font such as PingFang, or pass one with --font PATH.")]
    public void No_chinese_font_stops_with_what_to_install(FontPlatform platform, string hint)
    {
        // The only font covers Latin, so Chinese is the one required script without a font, and
        // the hint depends on the platform alone.
        var probe = new FakeProbe(platform).With(DejaVu, "l").Answer(FcLatin, DejaVu);

        var choice = new FontLocator(probe).Locate(null);

        Assert.False(choice.Ok);
        // The whole message is compared, so rewording it in the locator means changing these rows
        // too.
        Assert.Equal("No font with Chinese glyphs was found. " + hint, choice.Error);
    }

    [Fact]
    public void Only_a_chinese_font_without_latin_letters_is_not_enough()
    {
        var probe = new FakeProbe().With(Droid, "z").Answer(FcChineseList, Droid);

        var choice = new FontLocator(probe).Locate(null);

        Assert.False(choice.Ok);
        // The error must name a package for the script that is lacking, here Latin, not Chinese.
        Assert.Contains("fonts-dejavu-core", choice.Error);
    }

    [Fact]
    public void A_given_font_that_does_not_exist_is_an_error()
    {
        // Both scripts could be served from this machine, so the error shows that a wrong --font
        // path is reported, not silently replaced.
        var probe = new FakeProbe().With(DejaVu, "l").With(Droid, "z");

        Assert.Equal("The font '/nope.ttf' given with --font does not exist.", new FontLocator(probe).Locate("/nope.ttf").Error);
    }

    [Fact]
    public void Each_font_file_is_read_once_per_sample()
    {
        var probe = new FakeProbe().With(DejaVu, "l").With(Droid, "z").Answer(FcLatin, DejaVu).Answer(FcChineseList, Droid);

        new FontLocator(probe).Locate(null);

        // Since paths are recorded without their sample, the check is a bound: with three samples
        // (Latin, Chinese, emoji) a file may be asked about at most three times.
        Assert.All(probe.Reads.GroupBy(p => p), g => Assert.InRange(g.Count(), 1, 3));
    }

    [Fact]
    public void Monospace_and_italic_faces_are_found_and_a_regular_answer_is_not_taken_for_italic()
    {
        const string mono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
        const string oblique = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf";
        // Sans-Regular covers Latin, so coverage alone would accept it as the italic face. The
        // oblique file is in no fontconfig answer and has to be found by its path.
        var probe = new FakeProbe().With(DejaVu, "l").With(Droid, "z").With(mono, "l").With(oblique, "l").With("/f/Sans-Regular.ttf", "l")
            .Answer("fc-match -f %{file}\n monospace:lang=en", mono)
            // Without an italic face, fontconfig answers a regular one.
            .Answer("fc-match -f %{file}\n sans-serif:lang=en:italic", "/f/Sans-Regular.ttf");
        var locator = new FontLocator(probe);

        var faces = locator.LocateFaces([DejaVu, Droid]);

        Assert.Equal(mono, faces[Platform.Rendering.TextFace.Mono]);
        Assert.Equal(oblique, faces[Platform.Rendering.TextFace.Italic]);
        // A face that cannot be found is left out of the result and is no error.
        Assert.Empty(new FontLocator(new FakeProbe().With(DejaVu, "l")).LocateFaces([DejaVu]));
    }

    private const string Symbola = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf";
    /// <summary>
    /// Asks for fonts that contain U+1F44D, a character outside the basic plane, which the fake
    /// counts as emoji through its surrogates.
    /// </summary>
    private const string FcEmoji = "fc-list -f %{file}\n :charset=1f44d";

    [Fact]
    public void An_emoji_font_goes_last_and_a_listed_font_without_outlines_is_passed_over()
    {
        // The colour font is listed by fontconfig but its glyphs are bitmaps the rasterizer cannot draw,
        // so the probe finds no glyphs in it.
        var probe = new FakeProbe().With(DejaVu, "l").With(Droid, "z").With("/f/ColorEmoji.ttf", "").With(Symbola, "e")
            .Answer(FcLatin, DejaVu).Answer(FcChineseList, Droid).Answer(FcEmoji, "/f/ColorEmoji.ttf", Symbola);

        var choice = new FontLocator(probe).Locate(null);

        Assert.True(choice.Ok, choice.Error);
        // Emoji comes after both text fonts, and ColorEmoji is absent although it was listed
        // first.
        Assert.Equal([DejaVu, Droid, Symbola], choice.Paths);
    }

    [Fact]
    public void Without_an_emoji_font_the_chain_still_works_and_a_font_with_emoji_needs_no_other()
    {
        var without = new FakeProbe().With(DejaVu, "l").With(Droid, "z").Answer(FcLatin, DejaVu).Answer(FcChineseList, Droid);
        // Unlike Latin and Chinese, emoji is optional: lacking it leaves a two-font chain.
        Assert.Equal([DejaVu, Droid], new FontLocator(without).Locate(null).Paths);

        // Droid covers emoji here as well, so Symbola must not be added even though it exists.
        var known = new FakeProbe().With(DejaVu, "l").With(Droid, "ze").With(Symbola, "e").Answer(FcLatin, DejaVu).Answer(FcChineseList, Droid);
        Assert.Equal([DejaVu, Droid], new FontLocator(known).Locate(null).Paths);

        // Same files, but Droid lacks emoji and no emoji query is answered, so Symbola can only
        // come from a known path.
        var fromKnownPath = new FakeProbe().With(DejaVu, "l").With(Droid, "z").With(Symbola, "e").Answer(FcLatin, DejaVu).Answer(FcChineseList, Droid);
        Assert.Equal([DejaVu, Droid, Symbola], new FontLocator(fromKnownPath).Locate(null).Paths);
    }
}
