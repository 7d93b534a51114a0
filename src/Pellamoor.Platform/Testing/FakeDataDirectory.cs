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

    /// <summary>
    /// Deletes the folder. A download abandoned by the test may still create a cache folder in it
    /// for a moment, so a folder that fills up while it is deleted is deleted again.
    /// </summary>
    public void Dispose()
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(Path, recursive: true);
                return;
            }
            catch (DirectoryNotFoundException)
            {
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                Thread.Sleep(10);
            }
        }
    }
}
