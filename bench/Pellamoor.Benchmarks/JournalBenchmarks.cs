using BenchmarkDotNet.Attributes;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Benchmarks;

/// <summary>
/// What the journal costs the main loop: one frame applying 100 received messages (over 20 chats that
/// already exist) with the journal open and acknowledgements on, against the same frame of a store
/// without a data folder, so without a journal. The journal's own writing happens on its worker and
/// is not part of the frame.
/// </summary>
[MemoryDiagnoser]
public class JournalFrameBenchmark
{
    private const int PerFrame = 100;
    private const int Chats = 20;

    private string folder = "";
    private MessageDataManager journaled = null!;
    private MessageDataManager plain = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("pellamoor-bench-journal-").FullName;
        journaled = Start(new QuietStoreHost(folder));
        journaled.ReceiveLinkCapability(true);
        plain = Start(new QuietStoreHost(null));
    }

    private MessageDataManager Start(QuietStoreHost host)
    {
        var store = new MessageDataManager(host, host);
        store.Init();
        for (var chat = 0; chat < Chats; chat++)
            store.ReceiveWsNetMsg(QuietStoreHost.Message(chat, n++));
        store.Update();
        return store;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        journaled.CloseStorage();
        Directory.Delete(folder, recursive: true);
    }

    [IterationSetup]
    public void Queue()
    {
        // The journal is folded away between iterations, as a trip to the background does, so its
        // file does not grow over the run.
        if (journaled.Journal is { Length: > 1024 * 1024 })
            journaled.CacheChatMsgsToMemory();
        for (var i = 0; i < PerFrame; i++)
        {
            var msg = QuietStoreHost.Message(i % Chats, n++);
            journaled.ReceiveWsNetMsg(msg);
            plain.ReceiveWsNetMsg(ServiceJson.Deserialize<ChatMsg>(ServiceJson.Serialize(msg))!);
        }
    }

    [Benchmark(Baseline = true)]
    public int FrameWithoutJournal()
    {
        plain.Update();
        return plain.AllNewMsgCount;
    }

    [Benchmark]
    public int FrameWithJournal()
    {
        journaled.Update();
        return journaled.AllNewMsgCount;
    }
}

/// <summary>
/// One flush of the journal, on its worker: 1 and 100 records appended, committed and waited for
/// until they are on the disk, against writing and flushing the same number of bytes to a file of
/// one's own in the same run (the disk's own cost of a flush).
/// </summary>
public class JournalFlushBenchmark
{
    private readonly ManualResetEventSlim written = new();
    private string folder = "";
    private ChatJournal journal = null!;
    private FileStream raw = null!;
    private byte[] bytes = [];
    private JournalRecord[] records = [];

    [Params(1, 100)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("pellamoor-bench-flush-").FullName;
        (journal, _) = ChatJournal.Open(Path.Combine(folder, ChatJournal.FileName), new QuietStoreHost(null), written.Set);
        records = Enumerable.Range(0, Records).Select(i => new JournalRecord { op = JournalOp.Add, chat = "2001", msg = QuietStoreHost.Message(1, i), unread = i }).ToArray();
        bytes = new byte[Records * (8 + ServiceJson.Serialize(records[0]).Length)];
        raw = new FileStream(Path.Combine(folder, "raw"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        journal.Dispose();
        raw.Dispose();
        written.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long WriteAndFlushTheSameBytes()
    {
        if (raw.Length > 64 * 1024 * 1024)
            raw.SetLength(0);
        raw.Write(bytes);
        raw.Flush(flushToDisk: true);
        return raw.Length;
    }

    [Benchmark]
    public long JournalFlush()
    {
        if (journal.Length > 64 * 1024 * 1024)
            journal.Truncate(journal.LastSeq);
        written.Reset();
        foreach (var record in records)
            journal.Append(record);
        journal.Commit();
        written.Wait(); // the worker's signal after its write, as the app's main loop is woken
        return journal.Length;
    }
}
