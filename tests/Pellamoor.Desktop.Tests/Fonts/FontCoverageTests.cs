/*
 * Checks how font data is judged, from raw bytes up to files on disk. One class asks directly
 * whether bytes can draw a sample text; the other passes cut or absent files to both the probe and
 * the chain loader, which must answer false and throw respectively. Tests that need an installed
 * font do nothing when it is absent, so they pass there without asserting.
 */
using Pellamoor.Desktop.Fonts;

namespace Pellamoor.Desktop.Tests.Fonts;

public class FontCoverageTests
{
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 9, 0, 0 })]
    public void Bytes_that_are_no_font_cover_nothing(byte[] data)
    {
        // The rows are no bytes at all, a header that counts zero tables, and a collection header
        // that announces nine fonts but ends before its first offset is complete. Each must give
        // false, not an exception.
        Assert.False(FontCoverage.Covers(data, "A"));
    }

    [Fact]
    public void The_machine_fonts_cover_their_scripts()
    {
        // Real files where the test machine has them (scripts/test.sh installs both).
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        const string droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        if (!File.Exists(dejaVu) || !File.Exists(droid))
            return;
        var latin = File.ReadAllBytes(dejaVu);
        var chinese = File.ReadAllBytes(droid);

        Assert.True(FontCoverage.Covers(latin, FontLocator.LatinSample));
        // The negative checks matter as much as the positive ones: a chain is built by asking
        // which sample a font lacks.
        Assert.False(FontCoverage.Covers(latin, FontLocator.ChineseSample));
        Assert.True(FontCoverage.Covers(chinese, FontLocator.ChineseSample));
        Assert.False(FontCoverage.Covers(chinese, FontLocator.LatinSample));
    }

    [Fact]
    public void The_machine_emoji_font_covers_the_emoji_and_the_colour_one_draws_nothing()
    {
        const string symbola = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf";
        if (File.Exists(symbola))
            Assert.True(FontCoverage.Covers(File.ReadAllBytes(symbola), FontLocator.EmojiSample));
        // A bitmap-only colour font has a character map but no outlines: it must not count as covering.
        const string colour = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";
        if (File.Exists(colour))
            Assert.False(FontCoverage.Covers(File.ReadAllBytes(colour), FontLocator.EmojiSample));
    }
}

public sealed class DamagedFontFileTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row writes into its own directory
    /// and Dispose removes only that one.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("pellamoor-fonts-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // The head of a real font keeps a table directory that points past the end of the file.
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(2048)]
    public void A_short_font_file_covers_nothing_and_is_refused_naming_it(int keep)
    {
        if (!File.Exists(DejaVu))
            return;
        var path = Path.Combine(dir, "cut.ttf");
        // Keeping 11 bytes stops one short of the 12-byte font header; 2048 keeps the header but
        // loses most of the tables.
        File.WriteAllBytes(path, File.ReadAllBytes(DejaVu)[..keep]);

        Assert.False(new SystemFontProbe().HasGlyphs(path, "A"));
        var error = Assert.Throws<IOException>(() => FontChain.Load([path]));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void A_missing_font_file_is_refused_naming_it()
    {
        var path = Path.Combine(dir, "none.ttf");

        Assert.False(new SystemFontProbe().HasGlyphs(path, "A"));
        Assert.Contains(path, Assert.Throws<IOException>(() => FontChain.Load([path])).Message);
    }
}
