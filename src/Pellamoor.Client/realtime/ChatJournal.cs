using System.Buffers;
using System.Buffers.Binary;
using System.Text.Json;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The user's chat journal: every change to the stored chats, appended to one file and made durable
/// (flushed to the disk) on a worker of its own before anything depending on it is acknowledged.
/// <para>
/// The main loop <see cref="Append"/>s records (a list add under a lock, nothing else) and
/// <see cref="Commit"/>s once per frame; the worker then writes every record committed so far in
/// one write and one flush, so there is at most one flush per frame, however many records. Each
/// record on disk is its length (4 bytes), a CRC-32 of its text (4 bytes) and its JSON text;
/// reading stops at the first record that is short or does not match its checksum, which is what a
/// write cut short by a kill leaves, and that tail is cut off. <see cref="DurableSeq"/> says how far
/// the records are on the disk.
/// </para>
/// <para>
/// A write that fails (disk full, folder not writable) keeps its records in memory, cuts the file
/// back to its last whole record, reports <see cref="Failure"/> and is tried again every second and
/// on every commit. <see cref="Truncate"/> empties the journal once the cache files hold everything.
/// </para>
/// Threads: <see cref="Append"/>, <see cref="Commit"/> and <see cref="Truncate"/> on the main loop;
/// the properties anywhere; the worker writes.
/// </summary>
public sealed class ChatJournal : IDisposable
{
    public const string FileName = "journal.log";
    private const int HeaderSize = 8;
    private const int MaxRecordSize = 16 * 1024 * 1024;
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly string path;
    private readonly IConsoleLog log;
    private readonly Action? written;
    private readonly object gate = new();
    private readonly object fileLock = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread worker;
    private List<(long Seq, JournalRecord Record)> appended = new();
    private List<(long Seq, JournalRecord Record)> committed = new();
    private readonly MemoryStream output = new();
    private readonly ArrayBufferWriter<byte> scratch = new(1024);
    private FileStream? file;
    private long length;
    private long lastSeq;
    private long durableSeq;
    private volatile string? failure;
    private bool disposed;

    private ChatJournal(string path, IConsoleLog log, Action? written, long length)
    {
        this.path = path;
        this.log = log;
        this.written = written;
        this.length = length;
        worker = new Thread(Run) { IsBackground = true, Name = "chat journal" };
        worker.Start();
    }

    /// <summary>The sequence number of the last record appended. Main loop.</summary>
    public long LastSeq => lastSeq;

    /// <summary>Every record up to this sequence number is on the disk (or in the cache files). Any thread.</summary>
    public long DurableSeq => Interlocked.Read(ref durableSeq);

    /// <summary>Bytes of whole records in the file. Any thread.</summary>
    public long Length => Interlocked.Read(ref length);

    /// <summary>Why the last write failed, or null while writes succeed. Any thread.</summary>
    public string? Failure => failure;

    /// <summary>
    /// Opens the journal at <paramref name="path"/> and returns it with the records it already holds,
    /// oldest first. A torn or damaged tail is cut off (a damaged one is copied aside first); the
    /// file is created when missing. <paramref name="written"/> runs on the worker after each
    /// successful write, so the main loop can be woken.
    /// </summary>
    public static (ChatJournal Journal, List<JournalRecord> Records) Open(string path, IConsoleLog log, Action? written = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var records = new List<JournalRecord>();
        long valid = 0;
        if (File.Exists(path))
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                valid = ReadRecords(bytes, records, out var damaged);
                if (valid < bytes.Length)
                {
                    if (damaged)
                        log.Error($"chat journal: {path} is damaged after {records.Count} records; kept as {CopyAside(path, log) ?? "(could not be copied)"}");
                    else
                        log.Warning($"chat journal: a record cut short by a crash was dropped ({bytes.Length - valid} bytes)");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"chat journal: {path} could not be read: {e.Message}");
            }
        }

        var journal = new ChatJournal(path, log, written, valid);
        return (journal, records);
    }

    /// <summary>Adds one record; it is written after the next <see cref="Commit"/>. Returns its sequence number. Main loop.</summary>
    public long Append(JournalRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var seq = ++lastSeq;
        lock (gate)
            appended.Add((seq, record));
        return seq;
    }

    /// <summary>Hands every record appended so far to the worker. Main loop, once per frame.</summary>
    public void Commit()
    {
        lock (gate)
        {
            if (appended.Count == 0)
                return;
            if (committed.Count == 0)
            {
                (committed, appended) = (appended, committed);
            }
            else
            {
                committed.AddRange(appended);
                appended.Clear();
            }
        }

        signal.Release();
    }

    /// <summary>
    /// Empties the journal: the cache files now hold every record up to <paramref name="uptoSeq"/>,
    /// which count as durable from here on. Waits for a write in progress. Main loop.
    /// </summary>
    public bool Truncate(long uptoSeq)
    {
        lock (fileLock)
        {
            lock (gate)
            {
                committed.RemoveAll(r => r.Seq <= uptoSeq);
                appended.RemoveAll(r => r.Seq <= uptoSeq);
            }

            try
            {
                OpenFile().SetLength(0);
                Interlocked.Exchange(ref length, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The records stay in the file: replaying them over the newer cache is harmless.
                log.Error($"chat journal: emptying {path} failed: {e.Message}");
            }

            if (uptoSeq > DurableSeq)
                Interlocked.Exchange(ref durableSeq, uptoSeq);
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        stop.Cancel();
        signal.Release();
        worker.Join();
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
        }

        stop.Dispose();
        signal.Dispose();
    }

    /// <summary>Writes everything committed so far and waits for it; for the app's last moments and tests. Main loop.</summary>
    public bool FlushNow()
    {
        Commit();
        lock (fileLock)
            return WriteCommitted();
    }

    private void Run()
    {
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                signal.Wait(failure is null ? Timeout.InfiniteTimeSpan : RetryInterval, token);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            bool wrote;
            lock (fileLock)
                wrote = WriteCommitted();
            if (wrote)
                written?.Invoke();
        }

        // Whatever was committed before the end is still written.
        lock (fileLock)
            WriteCommitted();
    }

    // Writes the committed records in one write and one flush; true when something became durable.
    // Holds fileLock.
    private bool WriteCommitted()
    {
        List<(long Seq, JournalRecord Record)> batch;
        lock (gate)
        {
            if (committed.Count == 0)
                return false;
            batch = committed.ToList();
        }

        output.SetLength(0);
        foreach (var (_, record) in batch)
            WriteRecord(output, scratch, record);
        try
        {
            var stream = OpenFile();
            stream.Position = length;
            stream.Write(output.GetBuffer(), 0, (int)output.Length);
            stream.Flush(flushToDisk: true);
            Interlocked.Add(ref length, output.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (failure is null)
                log.Error($"chat journal: writing {path} failed, {batch.Count} records kept in memory and tried again: {e.Message}");
            failure = e.Message;
            CutBack();
            return false;
        }

        lock (gate)
            committed.RemoveRange(0, batch.Count);
        if (failure is not null)
            log.Info($"chat journal: writing {path} works again");
        failure = null;
        Interlocked.Exchange(ref durableSeq, Math.Max(DurableSeq, batch[^1].Seq));
        return true;
    }

    // A failed write may have left part of a record: the file goes back to its whole records, so the
    // next write does not follow garbage. When even that fails, the next write starts at the same
    // place and overwrites it.
    private void CutBack()
    {
        try
        {
            file?.SetLength(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            file = null;
        }
    }

    private FileStream OpenFile()
    {
        if (file is not null)
            return file;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (file.Length > length)
            file.SetLength(length); // the torn tail found when opening
        return file;
    }

    private static readonly JsonWriterOptions RecordWriter = new() { Encoder = ServiceJson.Options.Encoder, SkipValidation = true };

    private static void WriteRecord(MemoryStream output, ArrayBufferWriter<byte> text, JournalRecord record)
    {
        text.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(text, RecordWriter))
            JsonSerializer.Serialize(json, record, ServiceJson.Info<JournalRecord>());
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, text.WrittenCount);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], Crc32.Of(text.WrittenSpan));
        output.Write(header);
        output.Write(text.WrittenSpan);
    }

    // Reads whole records from the start; returns the length they take. damaged: the part after
    // them is not just a record cut short (a record whose length fits but whose text does not match).
    internal static long ReadRecords(ReadOnlySpan<byte> bytes, List<JournalRecord> records, out bool damaged)
    {
        damaged = false;
        var at = 0;
        while (bytes.Length - at >= HeaderSize)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(at, 4));
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            if (size < 0 || size > MaxRecordSize)
            {
                damaged = true;
                break;
            }

            if (bytes.Length - at - HeaderSize < size)
                break; // cut short
            var text = bytes.Slice(at + HeaderSize, size);
            if (Crc32.Of(text) != crc)
            {
                // The last record with a wrong sum is a write cut short in the middle; one with more after it is damage.
                damaged = at + HeaderSize + size < bytes.Length;
                break;
            }

            JournalRecord? record;
            try
            {
                record = JsonSerializer.Deserialize(text, ServiceJson.Info<JournalRecord>());
            }
            catch (JsonException)
            {
                record = null;
            }

            if (record is null)
            {
                damaged = true;
                break;
            }

            records.Add(record);
            at += HeaderSize + size;
        }

        return at;
    }

    private static string? CopyAside(string path, IConsoleLog log)
    {
        var aside = DamagedFiles.AsideName(path);
        try
        {
            File.Copy(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"chat journal: copying {path} aside failed: {e.Message}");
            return null;
        }
    }
}
