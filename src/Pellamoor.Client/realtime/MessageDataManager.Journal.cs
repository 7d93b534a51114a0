using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

// The journal and the acknowledgements (StoreJournal): the members the link, the app and the tests use.
public sealed partial class MessageDataManager
{
    public const int AckCommand = StoreJournal.AckCommand;

    /// <summary>At most this many ids go in one acknowledgement frame.</summary>
    public const int MaxAcksPerFrame = StoreJournal.MaxAcksPerFrame;

    /// <summary>Past this many bytes the journal is folded into the cache files on the next frame.</summary>
    public const long JournalCompactSize = StoreJournal.CompactSize;

    public const string StorageFailedText = StoreJournal.StorageFailedText;
    public const string DamagedHistoryText = "部分聊天记录无法读取，已另存备份";

    /// <summary>The size past which the journal is folded (<see cref="JournalCompactSize"/>; tests set less).</summary>
    internal long JournalFoldSize
    {
        get => journal.FoldSize;
        set => journal.FoldSize = value;
    }

    /// <summary>Runs on the journal's worker after each write, so an idle main loop can be woken (the composition root sets it).</summary>
    public Action? JournalWritten
    {
        get => journal.Written;
        set => journal.Written = value;
    }

    /// <summary>The open journal (tests and benchmarks look at it), or null before the cache was read.</summary>
    public ChatJournal? Journal => journal.Open;

    /// <summary>
    /// The link's first frame said whether the service takes acknowledgements by id on this
    /// connection. Any thread (the socket thread).
    /// </summary>
    public void ReceiveLinkCapability(bool acks) => journal.ReceiveLinkCapability(acks);

    /// <summary>The link's mailbox answer ended: <paramref name="count"/> messages in it. Any thread (the socket thread).</summary>
    public void ReceiveMailboxAnswerEnd(int count) => log.Info($"chat store: mailbox answer complete ({count} messages)");

    /// <summary>Writes what the journal still holds and closes it (the app ends, a test's store is done). Main loop.</summary>
    public void CloseStorage() => journal.Close();

    /// <summary>{"cmd":21,"acks":[{"from":…,"id":…},…]} for <paramref name="count"/> acknowledgements from <paramref name="start"/>.</summary>
    internal static string AckFrame(List<(string From, string Id)> acks, int start, int count) => StoreJournal.AckFrame(acks, start, count);
}
