namespace Pellamoor.Platform.Files;

/// <summary>How <see cref="AtomicFile"/> writes a file.</summary>
[Flags]
public enum AtomicWrite
{
    None = 0,

    /// <summary>The file is readable and writable by its owner only (settings, logs, answers).</summary>
    OwnerOnly = 1,

    /// <summary>The bytes reach the disk before the rename, not only the system's cache.</summary>
    FlushToDisk = 2,
}

/// <summary>
/// Writes a file whole or not at all: the bytes go to a new temporary file beside it (a name of its
/// own, so two writers of the same file never share one), which is then renamed over the old file. A
/// reader, or the next start after a crash, finds the old file or the new one, never half of one. On
/// failure the temporary file is removed and the error reaches the caller, who says what was not
/// saved. Stateless; any thread.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> bytes, AtomicWrite how = AtomicWrite.None) =>
        Write(path, stream => stream.Write(bytes.Span), how);

    /// <summary>Writes what <paramref name="write"/> puts into the stream it is given.</summary>
    public static void Write(string path, Action<Stream> write, AtomicWrite how = AtomicWrite.None)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temporary = TemporaryPath(path);
        try
        {
            using (var stream = Create(temporary, how))
            {
                write(stream);
                Finish(stream, how);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static string TemporaryPath(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";

    private static FileStream Create(string path, AtomicWrite how)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (how.HasFlag(AtomicWrite.OwnerOnly) && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    private static void Finish(FileStream stream, AtomicWrite how)
    {
        if (how.HasFlag(AtomicWrite.FlushToDisk))
            stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write failed already and says so; a temporary file that cannot go is left behind.
        }
    }
}
