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

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("PELLAMOOR_KEEP_SHOTS") is null)
            Directory.Delete(Path, recursive: true);
    }
}
