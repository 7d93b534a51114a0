using System.Text;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Shell;

/// <summary>
/// The diagnostic log: each line goes at once to the console log (prefixed "pellamoorlog:" or
/// "pellamoorError:") and, without the prefix, into the text of the whole run, which is written to
/// "mylog.txt" in the persistent data directory on every move to the background, readable by its
/// owner only. Memory holds only the latest <see cref="MaxMemoryChars"/> characters: older lines
/// move to a side file of the run ("mylog.txt.part"), so the saved file still holds the whole run
/// while a long run's log does not grow in memory. Secrets are masked before a line goes anywhere.
/// <see cref="Log"/> is safe from any thread (the socket thread writes too); saving runs on the main loop.
/// </summary>
public sealed class LogManager
{
    public const string FileName = "mylog.txt";

    /// <summary>The side file of the current run's older lines.</summary>
    public const string PartFileName = FileName + ".part";

    /// <summary>The most characters of log text kept in memory (the newest).</summary>
    public int MaxMemoryChars { get; private init; } = DefaultMaxMemoryChars;

    /// <summary>About 2 MB of text: hours of an ordinary run.</summary>
    public const int DefaultMaxMemoryChars = 1 << 20;

    private readonly IConsoleLog console;
    private readonly string directory;
    private readonly Lock gate = new();
    private readonly StringBuilder text = new();
    private MainLoop? loop;

    private LogManager(IConsoleLog console, string directory)
    {
        this.console = RedactingConsoleLog.Wrap(console);
        this.directory = directory;
    }

    public static LogManager? instence { get => AppScope.Find<LogManager>(); private set => AppScope.Put(value); }

    /// <summary>The latest log text of the run (all of it until <see cref="MaxMemoryChars"/> is passed), each entry followed by "\n".</summary>
    public string logstr
    {
        get
        {
            lock (gate)
                return text.ToString();
        }
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath => Path.Combine(directory, FileName);

    private string PartPath => Path.Combine(directory, PartFileName);

    // Lines moved out of memory are in the side file (this run's; an older run's is deleted at start).
    private bool spilled;

    /// <summary>
    /// Creates the single instance, writing its file into <paramref name="dataDirectory"/> each time
    /// <paramref name="mainLoop"/> reports a move to the background.
    /// </summary>
    public static LogManager Init(IConsoleLog console, string dataDirectory, MainLoop? mainLoop = null, int maxMemoryChars = DefaultMaxMemoryChars)
    {
        ArgumentNullException.ThrowIfNull(console);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxMemoryChars, 256);
        Reset();
        instence = new LogManager(console, dataDirectory) { loop = mainLoop, MaxMemoryChars = maxMemoryChars };
        try
        {
            File.Delete(instence.PartPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            instence.console.Warning("an older run's log part not removed: " + e.Message);
        }

        if (mainLoop is not null)
            mainLoop.OnApplicationPause += instence.OnApplicationPause;
        return instence;
    }

    /// <summary>Clears the single instance and its background hook (the composition root on dispose, tests).</summary>
    public static void Reset()
    {
        if (instence?.loop is { } mainLoop)
            mainLoop.OnApplicationPause -= instence.OnApplicationPause;
        instence = null;
    }

    /// <summary>Writes one diagnostic line. Any thread.</summary>
    public void Log(string log, bool iserror)
    {
        var line = SecretMask.Apply(log ?? "");
        if (iserror)
            console.Error("pellamoorError:" + line);
        else
            console.Info("pellamoorlog:" + line);
        lock (gate)
        {
            text.Append(line).Append('\n');
            if (text.Length > MaxMemoryChars)
                SpillOlderHalf();
        }
    }

    // Under the lock: the older half of the text, up to a line end, is appended to the side file.
    // A side file that cannot be written keeps the text in memory (the log is not lost), once more.
    private void SpillOlderHalf()
    {
        var cut = text.Length / 2;
        while (cut < text.Length && text[cut - 1] != '\n')
            cut++;
        var spill = cut;
        try
        {
            using var stream = OpenOwnerOnly(PartPath, FileMode.Append);
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            foreach (var chunk in text.GetChunks())
            {
                var take = Math.Min(chunk.Length, cut);
                writer.Write(chunk.Span[..take]);
                cut -= take;
                if (cut == 0)
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error("log part not written, kept in memory: " + e.Message);
            return;
        }

        text.Remove(0, spill);
        spilled = true;
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
            SaveLog();
    }

    /// <summary>Writes the whole log so far to the file (on a move to the background). Main loop.</summary>
    public void SaveLog()
    {
        string tail;
        bool withPart;
        lock (gate)
        {
            tail = text.ToString();
            withPart = spilled;
        }

        if (!withPart)
        {
            SaveLog(tail);
            return;
        }

        // The side file and the text in memory, written whole beside the log and renamed over it.
        var path = FilePath;
        var temporary = path + ".saving";
        console.Info(path);
        try
        {
            using (var output = OpenOwnerOnly(temporary, FileMode.Create))
            {
                using (var part = File.OpenRead(PartPath))
                    part.CopyTo(output);
                output.Write(new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(tail + "\n"));
                output.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error("log file not saved: " + path + ": " + e.Message);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                console.Error("log file: the temporary copy not removed: " + again.Message);
            }
        }
    }

    /// <summary>
    /// Replaces the log file with <paramref name="str"/> and one line end. Written to a temporary file
    /// and renamed over the old one: a crash leaves the old file or the new one, never half of one. A
    /// failed save is logged and changes nothing; the next save writes everything again.
    /// </summary>
    public void SaveLog(string str)
    {
        var path = FilePath;
        console.Info(path);
        try
        {
            var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(SecretMask.Apply(str) + "\n");
            AtomicFile.WriteAllBytes(path, bytes, AtomicWrite.OwnerOnly | AtomicWrite.FlushToDisk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error("log file not saved: " + path + ": " + e.Message);
        }
    }

    /// <summary>Appends <paramref name="message"/> and a line end to the log file, creating it if needed.</summary>
    public void WriteData(string message)
    {
        var path = FilePath;
        console.Info(path);
        try
        {
            using var stream = OpenOwnerOnly(path, FileMode.Append);
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            writer.Write(SecretMask.Apply(message) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error("log file not written: " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing, readable and writable by its owner only, like the
    /// settings. A file left by an older run may be open to others; it is narrowed as well.
    /// </summary>
    private static FileStream OpenOwnerOnly(string path, FileMode mode)
    {
        const UnixFileMode ownerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (OperatingSystem.IsWindows())
            return new FileStream(path, options);
        options.UnixCreateMode = ownerReadWrite;
        var stream = new FileStream(path, options);
        try
        {
            File.SetUnixFileMode(stream.SafeFileHandle, ownerReadWrite);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}
