using Pellamoor.Desktop.App;
using Pellamoor.Desktop.Host;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Host;

/// <summary>Where the window opens: fitted to the work area in its portrait shape, or where it was left.</summary>
public sealed class WindowPlacementTests
{
    private static readonly WindowRect Screen1280 = new(0, 0, 1280, 1024);
    private static readonly WindowRect Right1920 = new(1280, 0, 1920, 1080);

    public static TheoryData<int, int, WindowRect, WindowRect> Fresh => new()
    {
        // Scale 1 fits as it is, centred below the title bar's room.
        { 540, 960, Screen1280, new WindowRect(370, 64, 540, 960) },
        // Scale 2 (1080 × 1920) on a 1280 × 1024 screen: shrunk as one to the height left, still 9:16.
        { 1080, 1920, Screen1280, new WindowRect(370, 64, 540, 960) },
        // A work area beside a panel: inside it, not under the panel.
        { 540, 960, new WindowRect(100, 30, 800, 700), new WindowRect(321, 94, 357, 636) },
    };

    [Theory]
    [MemberData(nameof(Fresh))]
    public void A_first_opening_fits_the_primary_work_area_keeping_the_portrait_shape(int width, int height, WindowRect area, WindowRect expected)
    {
        var (rect, place) = WindowPlacement.Opening(width, height, [area], null, 64);

        Assert.True(place);
        Assert.Equal(expected, rect);
        Assert.InRange(rect.Height / (double)rect.Width, 16 / 9.0 - 0.01, 16 / 9.0 + 0.01);
    }

    public static TheoryData<WindowRect, WindowRect> Saved => new()
    {
        // Where it was left, on the second display too.
        { new WindowRect(40, 80, 700, 900), new WindowRect(40, 80, 700, 900) },
        { new WindowRect(1500, 70, 600, 1000), new WindowRect(1500, 70, 600, 1000) },
        // Left partly off the display: moved back onto it, its size kept.
        { new WindowRect(900, 500, 540, 960), new WindowRect(740, 64, 540, 960) },
        // Larger than the display now is: made smaller there, not re-shaped elsewhere.
        { new WindowRect(10, 40, 1200, 1900), new WindowRect(10, 64, 1200, 960) },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_saved_placement_on_a_display_comes_back_inside_that_display(WindowRect saved, WindowRect expected)
    {
        Assert.Equal((expected, true), WindowPlacement.Opening(540, 960, [Screen1280, Right1920], saved, 64));
    }

    [Fact]
    public void A_saved_placement_on_a_display_that_is_gone_gives_the_standard_opening()
    {
        var gone = new WindowRect(3500, 100, 540, 960);
        Assert.Equal(WindowPlacement.Opening(540, 960, [Screen1280], null, 64), WindowPlacement.Opening(540, 960, [Screen1280], gone, 64));
    }

    [Fact]
    public void The_placement_file_keeps_the_last_rectangle_and_a_damaged_one_is_reported_and_ignored()
    {
        using var data = new FakeDataDirectory();
        var log = new CapturingConsoleLog();
        var file = new WindowPlacementFile(Path.Combine(data.Path, WindowPlacementFile.FileName), log);
        Assert.Null(file.Load());

        file.Save(new WindowRect(12, 34, 560, 990));
        Assert.Equal(new WindowRect(12, 34, 560, 990), new WindowPlacementFile(file.Path, log).Load());

        foreach (var damaged in new[] { "{\"x\":1", "{\"x\":1,\"y\":2,\"width\":0,\"height\":5}", "[]" })
        {
            File.WriteAllText(file.Path, damaged);
            Assert.Null(file.Load());
        }

        Assert.Equal(3, log.Lines.Count(l => l.Message.StartsWith("window: '", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, "Pellamoor")]
    [InlineData(3, "Pellamoor (3)")]
    [InlineData(120, "Pellamoor (120)")]
    public void The_title_carries_the_unread_total_while_there_is_one(int unread, string title)
    {
        Assert.Equal(title, WindowTitle.For(unread));
    }
}
