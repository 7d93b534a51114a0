using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>
/// The chat cache's files: one string per key in base/folder/key.dat, in <see cref="CacheEnvelope"/>.
/// Each file is replaced whole (written to a temporary file beside it, flushed, renamed over the old
/// one), so a crash leaves the old file or the new one, never half of one. Folder and key must be
/// plain file-name parts; anything else is refused with a log line and never joined into a path.
/// Failures are logged and reported as false or null, never thrown. Any thread, one writer per file.
/// </summary>
public sealed class ChatFileStore
{
    public const string Extension = ".dat";
    private const string TempSuffix = ".tmp";

    private readonly string basePath;
    private readonly IConsoleLog log;

    public ChatFileStore(string basePath, IConsoleLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(basePath);
        ArgumentNullException.ThrowIfNull(log);
        this.basePath = basePath;
        this.log = log;
    }

    /// <summary>Letters, digits, "-" and "_" only, and not empty: safe as one part of a file name.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200)
            return false;
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
                return false;
        }

        return true;
    }

    /// <summary>The path of <paramref name="key"/> in <paramref name="folder"/>, or null (logged) when either is not a plain name.</summary>
    public string? PathOf(string? folder, string? key)
    {
        if (IsPlainName(folder) && IsPlainName(key))
            return Path.Combine(basePath, folder!, key + Extension);
        log.Error($"chat cache: refused unsafe file name (folder '{folder}', key '{key}')");
        return null;
    }

    /// <summary>Writes <paramref name="text"/> under <paramref name="key"/>; true on success.</summary>
    public bool SaveDataToMemory(string folder, string text, string key)
    {
        var path = PathOf(folder, key);
        if (path is null)
            return false;
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            log.Info(path);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                CacheEnvelope.Write(stream, text);
                stream.Flush();
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("Failed to Save string: " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>The string under <paramref name="key"/>, or null when the file is missing or unreadable (logged).</summary>
    public string? GetDataFromMemory(string folder, string key)
    {
        var path = PathOf(folder, key);
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            return CacheEnvelope.Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error("Failed to Load string: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes temporary files a save interrupted by a crash left in <paramref name="folder"/>.</summary>
    public void RemoveStaleTemporaryFiles(string folder)
    {
        if (!IsPlainName(folder))
            return;
        var directory = Path.Combine(basePath, folder);
        if (!Directory.Exists(directory))
            return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(directory, "*" + Extension + ".*" + TempSuffix))
                TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"chat cache: could not list '{directory}': {e.Message}");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"chat cache: could not remove temporary file '{path}': {e.Message}");
        }
    }
}
