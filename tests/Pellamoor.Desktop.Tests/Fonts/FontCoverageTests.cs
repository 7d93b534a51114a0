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
        Assert.False(FontCoverage.Covers(latin, FontLocator.ChineseSample));
        Assert.True(FontCoverage.Covers(chinese, FontLocator.ChineseSample));
        Assert.False(FontCoverage.Covers(chinese, FontLocator.LatinSample));
    }
}
