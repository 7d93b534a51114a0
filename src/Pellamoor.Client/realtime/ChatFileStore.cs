using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>
/// The chat cache's files: one string per key in base/folder/key.dat, in <see cref="CacheEnvelope"/>.
/// A file that already holds exactly the new bytes is left alone; any other is replaced whole
/// (written to a temporary file beside it, handed to the system by closing it, renamed over the old
/// one), so a crash leaves the old file or the new one, never half of one. A whole cache is written
/// by <see cref="SaveAll"/> on several workers at once, and read back one file per worker with
/// <see cref="Load"/>; both work in pooled buffers. Folder and key must be plain file-name parts;
/// anything else is refused with a log line and never joined into a path. Failures are logged and
/// reported as false, a count or null, never thrown. Any thread, one writer per file.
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
        using var buffer = new PooledByteBuffer(CacheEnvelope.MaxHeaderSize + utf8.Length + 1);
        buffer.Reset(CacheEnvelope.MaxHeaderSize);
        buffer.Write(utf8);
        var failure = CreateFolder(path);
        log.Info(path);
        failure ??= Replace(path, buffer, keepOld: null);
        if (failure is null)
            return true;
        log.Error("Failed to Save string: " + failure);
        return false;
    }

    /// <summary>
    /// Writes every file of <paramref name="files"/> into <paramref name="folder"/>, several at once,
    /// each replaced on its own as <see cref="SaveUtf8"/> does. Blocks until all are written; the texts
    /// are produced on the workers, so whatever they read must not change meanwhile. Failures are
    /// logged afterwards, in the order of the list (the caller logs the save as a whole). The
    /// versions it replaced are let go in the background (<see cref="ReplacedVersions"/>).
    /// </summary>
    /// <returns>How many files could not be saved.</returns>
    public int SaveAll(string folder, IReadOnlyList<PendingFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var paths = new string?[files.Count];
        for (var i = 0; i < files.Count; i++)
            paths[i] = PathOf(folder, files[i].Key);

        var failures = new string?[files.Count];
        var replaced = new List<SafeFileHandle>();
        var folderFailure = paths.FirstOrDefault(p => p is not null) is { } first ? CreateFolder(first) : null;
        if (folderFailure is null)
        {
            try
            {
                Parallel.For(
                    0,
                    files.Count,
                    Workers(),
                    () => (Buffer: new PooledByteBuffer(64 * 1024), Replaced: new List<SafeFileHandle>()),
                    (i, _, worker) =>
                    {
                        if (paths[i] is { } path)
                            failures[i] = Save(path, files[i], worker.Buffer, worker.Replaced);
                        return worker;
                    },
                    worker =>
                    {
                        worker.Buffer.Dispose();
                        lock (replaced)
                            replaced.AddRange(worker.Replaced);
                    });
            }
            finally
            {
                ReplacedVersions.CloseLater(replaced);
            }
        }

        var failed = 0;
        for (var i = 0; i < files.Count; i++)
        {
            if (paths[i] is not { } path)
            {
                failed++;
                continue;
            }

            if ((folderFailure ?? failures[i]) is { } failure)
            {
                log.Error("Failed to Save string: " + failure);
                failed++;
            }
        }

        return failed;
    }

    /// <summary>The string under <paramref name="key"/>, or null when the file is missing or unreadable (logged).</summary>
    public string? GetDataFromMemory(string folder, string key)
    {
        if (ReadFile(folder, key) is not { } file)
            return null;
        try
        {
            return CacheEnvelope.Decode(file.Bytes);
        }
        catch (InvalidDataException e)
        {
            log.Error("Failed to Load string: " + e.Message);
            return null;
        }
        finally
        {
            file.Return();
        }
    }

    /// <summary>
    /// Hands the UTF-8 text under <paramref name="key"/> to <paramref name="parse"/> straight from a
    /// pooled buffer (valid only during the call) and returns what it made; default when the file is
    /// missing, unreadable (logged) or its text is empty. What <paramref name="parse"/> throws reaches
    /// the caller.
    /// </summary>
    public T? Load<T>(string folder, string key, Utf8Parser<T> parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        if (ReadFile(folder, key) is not { } file)
            return default;
        try
        {
            (int Start, int Length) text;
            try
            {
                text = CacheEnvelope.Locate(file.Bytes);
            }
            catch (InvalidDataException e)
            {
                log.Error("Failed to Load string: " + e.Message);
                return default;
            }

            return text.Length == 0 ? default : parse(file.Bytes.Slice(text.Start, text.Length));
        }
        finally
        {
            file.Return();
        }
    }

    /// <summary>
    /// Like <see cref="Load{T}"/>, but a file whose envelope or text does not fit (what
    /// <paramref name="parse"/> throws as bad data) is renamed aside ("key.dat.corrupt-&lt;time&gt;")
    /// so nothing later overwrites it, and the outcome says so. A file that cannot be opened at all
    /// stays where it is and comes back <see cref="FileState.Unreadable"/>.
    /// </summary>
    public (T? Value, FileState State) LoadOrSetAside<T>(string folder, string key, Utf8Parser<T> parse, Func<Exception, bool> isBadData)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(isBadData);
        var path = PathOf(folder, key);
        if (path is null || !File.Exists(path))
            return (default, FileState.Missing);
        if (ReadFile(folder, key) is not { } file)
            return (default, FileState.Unreadable);
        string why;
        try
        {
            var text = CacheEnvelope.Locate(file.Bytes);
            var value = text.Length == 0 ? default : parse(file.Bytes.Slice(text.Start, text.Length));
            if (value is not null)
                return (value, FileState.Loaded);
            why = "it holds no record";
        }
        catch (Exception e) when (e is InvalidDataException || isBadData(e))
        {
            why = e.Message;
        }
        finally
        {
            file.Return();
        }

        log.Error("Failed to Load string: " + why);
        return (default, SetAside(path) ? FileState.SetAside : FileState.Unreadable);
    }

    /// <summary>The keys of the files named "*<paramref name="suffix"/>.dat" in <paramref name="folder"/>, in no set order.</summary>
    public List<string> KeysEndingWith(string folder, string suffix)
    {
        var keys = new List<string>();
        if (!IsPlainName(folder) || !Directory.Exists(Path.Combine(basePath, folder)))
            return keys;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(basePath, folder), "*" + suffix + Extension))
            {
                var key = Path.GetFileNameWithoutExtension(file);
                if (key.EndsWith(suffix, StringComparison.Ordinal) && IsPlainName(key) && Path.GetExtension(file) == Extension)
                    keys.Add(key);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"chat cache: could not list '{folder}': {e.Message}");
        }

        return keys;
    }

    private bool SetAside(string path)
    {
        var aside = DamagedFiles.AsideName(path);
        try
        {
            File.Move(path, aside);
            log.Error($"chat cache: {path} could not be read; kept as {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"chat cache: {path} could not be read nor moved aside ({e.Message}); it is left alone");
            return false;
        }
    }

    // The whole file in a pooled buffer, or null when it is missing or unreadable (logged).
    private RentedFile? ReadFile(string folder, string key)
    {
        var path = PathOf(folder, key);
        if (path is null || !File.Exists(path))
            return null;
        byte[]? rented = null;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(file);
            if (length > int.MaxValue / 2)
                throw new InvalidDataException($"cache file too large ({length} bytes)");
            rented = ArrayPool<byte>.Shared.Rent((int)length);
            var read = 0;
            while (read < length)
            {
                var n = RandomAccess.Read(file, rented.AsSpan(read, (int)length - read), read);
                if (n == 0)
                    break; // shorter than it was a moment ago: the envelope check refuses it
                read += n;
            }

            var result = new RentedFile(rented, read);
            rented = null;
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error("Failed to Load string: " + e.Message);
            return null;
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // One file of a batch: its text written after the envelope's headroom, wrapped in place, stored.
    private string? Save(string path, PendingFile file, PooledByteBuffer buffer, List<SafeFileHandle> keepOld)
    {
        buffer.Reset(CacheEnvelope.MaxHeaderSize);
        try
        {
            file.WriteText(buffer);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }

        return Replace(path, buffer, keepOld);
    }

    // The text in the buffer, wrapped in its envelope, becomes the file at path, unless the file already
    // holds exactly those bytes. The handle on the replaced version goes to keepOld when given (see
    // ReplacedVersions), else it is closed here. Returns why it failed, or null.
    private string? Replace(string path, PooledByteBuffer buffer, List<SafeFileHandle>? keepOld)
    {
        buffer.Reserve(1);
        var bytes = buffer.All[CacheEnvelope.WrapInPlace(buffer.All, buffer.WrittenCount)];
        var old = OpenExisting(path);
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            // Most chats did not change since the last save: reading and comparing costs far less than
            // replacing the file.
            if (old is not null && HoldsExactly(old, bytes))
                return null;
            if (keepOld is null || !ReplacedVersions.CanHoldOpenWhileReplaced)
            {
                old?.Dispose();
                old = null;
            }

            // One write call, no stream buffer; closing hands the bytes to the system before the rename.
            // Flushed to the disk before the rename: the journal is emptied once the cache files hold
            // its records, so a file must not be renamed into place with its bytes still in memory.
            using (var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
            }

            File.Move(temp, path, overwrite: true);
            if (old is not null && ReplacedVersions.TryTake())
            {
                keepOld!.Add(old);
                old = null;
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temp);
            return e.Message;
        }
        finally
        {
            old?.Dispose();
        }
    }

    private static string? CreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// How many workers read or write one folder's files at once: on the thread pool, whatever
    /// scheduler the caller runs under (the caller waits for them, and so does its loop).
    /// </summary>
    internal static ParallelOptions Workers() => new()
    {
        MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 8),
        TaskScheduler = TaskScheduler.Default,
    };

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

    // The file at path opened for reading, or null when there is none or it cannot be opened (then it
    // is simply replaced).
    private static SafeFileHandle? OpenExisting(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool HoldsExactly(SafeFileHandle file, ReadOnlySpan<byte> bytes)
    {
        var old = ArrayPool<byte>.Shared.Rent(bytes.Length);
        try
        {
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

    /// <summary>A file's bytes in a buffer rented from the shared pool, until <see cref="Return"/>.</summary>
    private readonly record struct RentedFile(byte[] Buffer, int Length)
    {
        public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

        public void Return() => ArrayPool<byte>.Shared.Return(Buffer);
    }
}
