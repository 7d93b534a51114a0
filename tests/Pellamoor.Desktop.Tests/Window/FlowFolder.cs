using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// The temporary folder of one window flow: its automation script copied in with "{dir}" filled in,
/// and the dumps and captures the script leaves there. Deleted on dispose unless PELLAMOOR_KEEP_SHOTS
/// is set (to copy good screenshots into the docs).
/// </summary>
internal sealed class FlowFolder : IDisposable
{
    public FlowFolder(string flow) => Path = Directory.CreateTempSubdirectory($"pellamoor-{flow}-window-").FullName;

    public string Path { get; }

    /// <summary>Copies the flow script <paramref name="name"/> (beside the tests, in Window/) into the folder; returns its path.</summary>
    public string Script(string name)
    {
        var script = File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "Window", name)).Replace("{dir}", Path, StringComparison.Ordinal);
        var path = System.IO.Path.Combine(Path, System.IO.Path.ChangeExtension(name, ".script"));
        File.WriteAllText(path, script);
        return path;
    }

    /// <summary>The dump the script wrote for <paramref name="step"/>.</summary>
    public string Dump(string step) => File.ReadAllText(System.IO.Path.Combine(Path, step + ".txt"));

    /// <summary>The capture the script saved for <paramref name="step"/>, decoded.</summary>
    public ImageResult Capture(string step) =>
        ImageResult.FromMemory(File.ReadAllBytes(System.IO.Path.Combine(Path, step + ".png")), ColorComponents.RedGreenBlueAlpha);

    /// <summary>Fails unless the pixel at (<paramref name="x"/>, <paramref name="y"/>) is <paramref name="rgb"/>, within 3 per channel.</summary>
    public static void AssertColour(ImageResult image, int x, int y, int rgb)
    {
        var i = (y * image.Width + x) * 4;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(
            Math.Abs(r - (rgb >> 16)) <= 3 && Math.Abs(g - (rgb >> 8 & 255)) <= 3 && Math.Abs(b - (rgb & 255)) <= 3,
            $"pixel ({x}, {y}) is #{r:x2}{g:x2}{b:x2}, expected #{rgb:x6}");
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("PELLAMOOR_KEEP_SHOTS") is null)
            Directory.Delete(Path, recursive: true);
    }
}
