using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// The window on a dense display: forced to scale 2, it opens twice as large and draws its text at
/// twice the pixel size, on a screen with room for it (on a smaller one it is fitted to the screen).
/// </summary>
[Collection("window")]
public sealed class DisplayScaleWindowTest : IClassFixture<TallVirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly TallVirtualDisplay display;
    private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-scale-").FullName;

    public DisplayScaleWindowTest(TallVirtualDisplay display) => this.display = display;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [XvfbFact]
    public async Task At_scale_2_the_frame_is_twice_the_size_and_the_text_is_rasterised_twice_as_tall()
    {
        var standard = await CaptureShowcase("1");
        var dense = await CaptureShowcase("2");

        Assert.Equal((540, 960), (standard.Width, standard.Height));
        Assert.Equal((1080, 1920), (dense.Width, dense.Height));
        // The header's title, white on the pink header: its ink spans twice the rows.
        var (standardRows, standardSolid) = TitleInk(standard, 1);
        var (denseRows, denseSolid) = TitleInk(dense, 2);
        Assert.InRange(denseRows, 2 * standardRows - 2, 2 * standardRows + 2);
        // Drawn at the larger size, not enlarged: the strokes have more pixels of full coverage, as
        // a share of the ink, than the half-size strokes have (an enlarged frame keeps the share).
        Assert.True(denseSolid > standardSolid + 0.05, $"solid share of the title's ink: {standardSolid:F2} at scale 1, {denseSolid:F2} at scale 2");
    }

    private async Task<ImageResult> CaptureShowcase(string scale)
    {
        var shot = Path.Combine(directory, $"showcase-{scale}.png");
        var script = Path.Combine(directory, $"script-{scale}.txt");
        // The header fades in over 0.6 s; the capture waits until it is at full colour.
        File.WriteAllLines(script, ["wait 1.5", $"capture {shot}", "quit"]);
        var run = await RunningApp.RunAsync(display.Display ?? throw new InvalidOperationException("Xvfb did not start"),
            ["--showcase", "--scale", scale, "--automation", script], Limit);
        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// The rows the header title's light pixels span, and the share of them at the title's full colour, in
    /// the title's box (window pixels 30–300 × 0–56 at scale 1).
    /// </summary>
    private static (int Rows, double Solid) TitleInk(ImageResult image, int scale)
    {
        int top = int.MaxValue, bottom = -1, ink = 0, solid = 0;
        for (var y = 0; y < 56 * scale; y++)
        {
            for (var x = 30 * scale; x < 300 * scale; x++)
            {
                var i = (y * image.Width + x) * 4;
                // The header is #ff6b81: green and blue rise towards white where the title covers it.
                var (g, b) = (image.Data[i + 1], image.Data[i + 2]);
                if (g < 150 || b < 165)
                    continue;
                ink++;
                if (g >= 240 && b >= 240)
                    solid++;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        Assert.True(ink > 0, "no title found in the header");
        return (bottom - top + 1, (double)solid / ink);
    }
}
