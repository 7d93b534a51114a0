using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Testing;

/// <summary>A fresh, empty temporary folder per instance, deleted with everything in it on dispose. Any thread.</summary>
public sealed class FakeDataDirectory : IDataDirectory, IDisposable
{
    public FakeDataDirectory()
    {
        Path = Directory.CreateTempSubdirectory("pellamoor-test-").FullName.TrimEnd(System.IO.Path.DirectorySeparatorChar);
    }

    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> below the directory.</summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
