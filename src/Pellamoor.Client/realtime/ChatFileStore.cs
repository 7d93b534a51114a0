using System.Buffers;
using System.Text;
using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>
/// The chat cache's files: one string per key in base/folder/key.dat, in <see cref="CacheEnvelope"/>.
/// A file that already holds exactly the new bytes is left alone; any other is replaced whole
/// (written to a temporary file beside it, handed to the system by closing it, renamed over the old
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
        ArgumentNullException.ThrowIfNull(text);
        return SaveUtf8(folder, Encoding.UTF8.GetBytes(text), key);
    }

    /// <summary>Writes the UTF-8 text <paramref name="utf8"/> under <paramref name="key"/>; true on success.</summary>
    public bool SaveUtf8(string folder, ReadOnlySpan<byte> utf8, string key)
    {
        var path = PathOf(folder, key);
        if (path is null)
            return false;
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        var envelope = ArrayPool<byte>.Shared.Rent(CacheEnvelope.SizeOf(utf8.Length));
        try
        {
            // The whole file is built in memory and written in one call.
            var memory = new MemoryStream(envelope);
            CacheEnvelope.Write(memory, utf8);
            var bytes = envelope.AsSpan(0, (int)memory.Position);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            log.Info(path);

            // Most chats did not change since the last save: reading and comparing costs far less
            // than replacing the file.
            if (HoldsExactly(path, bytes))
                return true;
            using (var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                RandomAccess.Write(file, bytes, 0);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("Failed to Save string: " + e.Message);
            TryDelete(temp);
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(envelope);
        }
    }

    /// <summary>The string under <paramref name="key"/>, or null when the file is missing or unreadable (logged).</summary>
    public string? GetDataFromMemory(string folder, string key) => Read(folder, key, static bytes => CacheEnvelope.Decode(bytes));

    /// <summary>The UTF-8 text under <paramref name="key"/>, or null when the file is missing or unreadable (logged).</summary>
    public ReadOnlyMemory<byte>? LoadUtf8(string folder, string key) => Read<ReadOnlyMemory<byte>?>(folder, key, static bytes =>
    {
        var (start, length) = CacheEnvelope.Locate(bytes);
        return bytes.AsMemory(start, length);
    });

    private T? Read<T>(string folder, string key, Func<byte[], T> decode)
    {
        var path = PathOf(folder, key);
        if (path is null || !File.Exists(path))
            return default;
        try
        {
            return decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error("Failed to Load string: " + e.Message);
            return default;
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

    private static bool HoldsExactly(string path, ReadOnlySpan<byte> bytes)
    {
        if (!File.Exists(path))
            return false;
        var old = ArrayPool<byte>.Shared.Rent(bytes.Length);
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (RandomAccess.GetLength(file) != bytes.Length)
                return false;
            var read = 0;
            while (read < bytes.Length)
            {
                var n = RandomAccess.Read(file, old.AsSpan(read, bytes.Length - read), read);
                if (n == 0)
                    return false;
                read += n;
            }

            return old.AsSpan(0, bytes.Length).SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // unreadable: replaced like any other
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(old);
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
