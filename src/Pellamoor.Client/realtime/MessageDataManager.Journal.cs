using System.Buffers;
using System.Text;
using System.Text.Json;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

// The journal and the acknowledgements: every change to the stored chats goes to the user's journal,
// written on its own worker; a received message is acknowledged to the service (command 21, when the
// link announced it takes them) only once the journal holding it is on the disk. The journal is
// replayed over the cache files when they are read and folded into them whenever they are written.
public sealed partial class MessageDataManager
{
    public const int AckCommand = ChatCommands.Ack;

    /// <summary>At most this many ids go in one acknowledgement frame.</summary>
    public const int MaxAcksPerFrame = 500;

    /// <summary>Past this many bytes the journal is folded into the cache files on the next frame.</summary>
    public const long JournalCompactSize = 4 * 1024 * 1024;

    public const string StorageFailedText = "聊天记录保存失败（磁盘已满或目录不可写），已暂存并将自动重试";
    public const string DamagedHistoryText = "部分聊天记录无法读取，已另存备份";

    private ChatJournal? journal;
    private bool replaying;
    private volatile bool linkTakesAcks;

    // Received messages waiting for the journal: the sender, the id and the record that must be on the
    // disk first (long.MaxValue: not journaled yet, because the journal opens with the cache).
    private readonly List<(string From, string Id, long Seq)> acksDue = new();
    private bool storageNoticeShown;

    // The journal's length when folding it last failed or left records in it: the size trigger
    // waits for as much again.
    private long journalFoldedAt;
    private bool cacheSaveFailed;

    /// <summary>The size past which the journal is folded (<see cref="JournalCompactSize"/>; tests set less).</summary>
    internal long JournalFoldSize { get; set; } = JournalCompactSize;

    /// <summary>Runs on the journal's worker after each write, so an idle main loop can be woken (the composition root sets it).</summary>
    public Action? JournalWritten { get; set; }

    /// <summary>The open journal (tests and benchmarks look at it), or null before the cache was read.</summary>
    public ChatJournal? Journal => journal;

    /// <summary>
    /// The link's first frame said whether the service takes acknowledgements by id on this
    /// connection. Any thread (the socket thread).
    /// </summary>
    public void ReceiveLinkCapability(bool acks) => linkTakesAcks = acks;

    /// <summary>The link's mailbox answer ended: <paramref name="count"/> messages in it. Any thread (the socket thread).</summary>
    public void ReceiveMailboxAnswerEnd(int count) => log.Info($"chat store: mailbox answer complete ({count} messages)");

    // Opens the user's journal and replays it over what the cache files gave. Records found there are
    // folded into the cache files at once, so the journal starts empty.
    private void OpenJournal(string owner)
    {
        CloseJournal();
        if (host.CachePath is not { Length: > 0 } dataPath || !ChatFileStore.IsPlainName(owner))
            return;
        var (opened, records) = ChatJournal.Open(Path.Combine(dataPath, owner, ChatJournal.FileName), log, () => JournalWritten?.Invoke());
        journal = opened;
        if (records.Count == 0)
            return;
        replaying = true;
        try
        {
            foreach (var record in records)
                Replay(record);
        }
        finally
        {
            replaying = false;
        }

        // Folded as the run that made the records would have saved it, then counted as a read gives it.
        log.Info($"chat journal: {records.Count} changes replayed over the cache");
        FoldJournal(owner);
        RecountTotalUnread();
    }

    /// <summary>Writes what the journal still holds and closes it (the app ends, a test's store is done). Main loop.</summary>
    public void CloseStorage() => CloseJournal();

    // What the journal still holds is written first: the next open replays it.
    private void CloseJournal()
    {
        journal?.FlushNow();
        journal?.Dispose();
        journal = null;
        lock (acksDue)
            acksDue.Clear();
    }

    private void Replay(JournalRecord record)
    {
        if (record.chat is not { } chatId)
            return;
        changedHistories.Add(chatId);
        switch (record.op)
        {
            case JournalOp.Add when record.msg is { id: not null } msg:
                if (m_allMsgs.GetValueOrDefault(chatId)?.FindNewestFirst(msg.id) is { } known)
                    known.status = Advance(known.status, msg.status);
                else
                    FileIntoChat(msg, msg.from == OwnId, chatId);
                if (msg.from == OwnId && msg.status == ChatMsgStatus.Sending && msg.msgType <= 89 && !SendingMsg.ContainsKey(msg.id))
                    SendingMsg[msg.id] = m_allMsgs[chatId].FindNewestFirst(msg.id)!; // sent, its verdict never came: resent
                break;
            case JournalOp.Status when m_allMsgs.GetValueOrDefault(chatId)?.FindNewestFirst(record.id) is { } stored:
                stored.status = Advance(stored.status, record.status);
                break;
            case JournalOp.Drop:
                if (FindIndexOf(chatId) is var index and >= 0)
                    m_allChatsList.RemoveAt(index);
                return;
            default:
                return;
        }

        if (m_allMsgs.GetValueOrDefault(chatId)?.listModel is { } entry)
            entry.UnReadMsgCount = record.unread;
    }

    // A message written with its newer state can be followed by the records of its older changes:
    // states only move forward (sending, delivered, read, recalled), or from sending to failed.
    private static int Advance(int current, int next) =>
        next > current && current != ChatMsgStatus.Failed || (next == ChatMsgStatus.Failed && current == ChatMsgStatus.Sending) ? next : current;

    // The counts as a read of the cache files would give them, so a replayed run and a saved one agree.
    private void RecountTotalUnread()
    {
        var total = 0;
        foreach (var entry in m_allChatsList)
        {
            if (entry.chatId is not { } id || m_allMsgs.GetValueOrDefault(id) is not { } history)
                continue;
            RecountUnread(entry, history, OwnId ?? "");
            total += entry.UnReadMsgCount;
        }

        AllNewMsgCount = total;
    }

    // ---- the hooks of the store's changes ----

    private void JournalAdd(string chatId, ChatMsg msg, int unread)
    {
        changedHistories.Add(chatId);
        if (!replaying)
            journal?.Append(new JournalRecord { op = JournalOp.Add, chat = chatId, msg = msg, unread = unread });
    }

    private void JournalStatus(string? chatId, ChatMsg msg)
    {
        if (chatId is not null && msg.msgType <= 89)
            changedHistories.Add(chatId);
        if (replaying || journal is null || chatId is null || msg.id is null || msg.msgType > 89)
            return;
        var unread = m_allMsgs.GetValueOrDefault(chatId)?.listModel?.UnReadMsgCount ?? 0;
        journal.Append(new JournalRecord { op = JournalOp.Status, chat = chatId, id = msg.id, status = msg.status, unread = unread });
    }

    private void JournalDrop(string? chatId)
    {
        if (!replaying && chatId is not null)
            journal?.Append(new JournalRecord { op = JournalOp.Drop, chat = chatId });
    }

    /// <summary>A received message was applied (or was already stored): it is acknowledged once the journal holding it is on the disk.</summary>
    private void NoteReceived(ChatMsg msg)
    {
        if (msg.from is not { } from || msg.id is not { } id)
            return;
        lock (acksDue)
            acksDue.Add((from, id, journal?.LastSeq ?? long.MaxValue));
    }

    // Messages received before the journal opened were journaled when it did: their acknowledgement
    // waits for those records.
    private void StampEarlyAcks()
    {
        if (journal is not { } open)
            return;
        lock (acksDue)
        {
            for (var i = 0; i < acksDue.Count && acksDue[i].Seq == long.MaxValue; i++)
                acksDue[i] = acksDue[i] with { Seq = open.LastSeq };
        }
    }

    // Once per frame, after the messages were applied: hands the frame's records to the worker,
    // sends the acknowledgements the disk now covers, shows a failed write, folds a journal that grew.
    private void UpdateJournal()
    {
        if (journal is not { } open)
            return;
        open.Commit();
        SendDueAcks(open.DurableSeq);
        if (open.Failure is not null)
            ShowStorageFailure();
        else if (!cacheSaveFailed)
            storageNoticeShown = false;
        if (open.Length > journalFoldedAt + JournalFoldSize && cacheOwnerId is { } owner)
            FoldJournal(owner);
    }

    private void SendDueAcks(long durable)
    {
        List<(string From, string Id)>? due = null;
        lock (acksDue)
        {
            var n = 0;
            while (n < acksDue.Count && acksDue[n].Seq <= durable)
                n++;
            if (n == 0)
                return;
            if (linkTakesAcks)
            {
                due = new List<(string From, string Id)>(n);
                for (var i = 0; i < n; i++)
                    due.Add((acksDue[i].From, acksDue[i].Id));
            }
            acksDue.RemoveRange(0, n);
        }

        if (due is null)
            return;
        for (var start = 0; start < due.Count; start += MaxAcksPerFrame)
            host.SendFrame(AckFrame(due, start, Math.Min(MaxAcksPerFrame, due.Count - start)));
    }

    /// <summary>{"cmd":21,"acks":[{"from":…,"id":…},…]} for <paramref name="count"/> acknowledgements from <paramref name="start"/>.</summary>
    internal static string AckFrame(List<(string From, string Id)> acks, int start, int count)
    {
        // Written straight with the mapping's encoder: this runs on the main loop for every batch.
        var buffer = new ArrayBufferWriter<byte>(32 + (count * 40));
        using (var json = new Utf8JsonWriter(buffer, AckWriter))
        {
            json.WriteStartObject();
            json.WriteNumber("cmd", AckCommand);
            json.WriteStartArray("acks");
            for (var i = start; i < start + count; i++)
            {
                json.WriteStartObject();
                json.WriteString("from", acks[i].From);
                json.WriteString("id", acks[i].Id);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static readonly JsonWriterOptions AckWriter = new() { Encoder = ServiceJson.Options.Encoder };

    // The cache files are written from the store; once every one of them is written, the journal's
    // records are all in them and the journal is emptied. A failed write keeps the journal.
    private void FoldJournal(string owner)
    {
        var through = journal?.LastSeq ?? 0;
        if (!SaveCacheFor(owner, out var skipped))
        {
            cacheSaveFailed = true;
            journalFoldedAt = journal?.Length ?? 0; // tried again on the next trip to the background, or once it grew as much again
            ShowStorageFailure();
            return;
        }

        cacheSaveFailed = false;
        if (skipped)
        {
            // A file left in place because it could not be read was not written: the journal keeps
            // what belongs in it.
            journalFoldedAt = journal?.Length ?? 0;
            return;
        }

        journalFoldedAt = 0;
        journal?.Truncate(through);
        if (journal is { } open)
            SendDueAcks(open.DurableSeq);
    }

    private void ShowStorageFailure()
    {
        if (storageNoticeShown)
            return;
        storageNoticeShown = true;
        host.ShowNotice(StorageFailedText);
    }
}
