using System.Buffers;
using System.Text;
using System.Text.Json;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The store's journal and acknowledgements: every change to the stored chats goes to the user's
/// journal, written on its own worker; a received message is acknowledged to the service (command
/// 21, when the link announced it takes them) only once the journal holding it is on the disk. The
/// journal is replayed over the cache files when they are read and folded into them whenever they
/// are written. Main loop only, except where a member says otherwise.
/// </summary>
public sealed class StoreJournal
{
    public const int AckCommand = ChatCommands.Ack;

    /// <summary>At most this many ids go in one acknowledgement frame.</summary>
    public const int MaxAcksPerFrame = 500;

    /// <summary>Past this many bytes the journal is folded into the cache files on the next frame.</summary>
    public const long CompactSize = 4 * 1024 * 1024;

    public const string StorageFailedText = "聊天记录保存失败（磁盘已满或目录不可写），已暂存并将自动重试";

    private static readonly JsonWriterOptions AckWriter = new() { Encoder = ServiceJson.Options.Encoder };

    private readonly IChatStoreHost host;
    private readonly IConsoleLog log;
    private readonly ChatHistories chats;
    private readonly UnreadCount unread;
    private readonly ChatOutbox outbox;
    private readonly ChatCache cache;

    private ChatJournal? journal;
    private bool replaying;
    private volatile bool linkTakesAcks;

    // Received messages waiting for the journal: the sender, the id and the record that must be on the
    // disk first (long.MaxValue: not journaled yet, because the journal opens with the cache).
    private readonly List<(string From, string Id, long Seq)> acksDue = new();
    private bool storageNoticeShown;

    // The journal's length when folding it last failed or left records in it: the size trigger
    // waits for as much again.
    private long foldedAt;
    private bool cacheSaveFailed;

    public StoreJournal(IChatStoreHost host, IConsoleLog log, ChatHistories chats, UnreadCount unread, ChatOutbox outbox, ChatCache cache)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(chats);
        ArgumentNullException.ThrowIfNull(unread);
        ArgumentNullException.ThrowIfNull(outbox);
        ArgumentNullException.ThrowIfNull(cache);
        this.host = host;
        this.log = log;
        this.chats = chats;
        this.unread = unread;
        this.outbox = outbox;
        this.cache = cache;
    }

    /// <summary>The size past which the journal is folded (<see cref="CompactSize"/>; tests set less).</summary>
    public long FoldSize { get; set; } = CompactSize;

    /// <summary>Runs on the journal's worker after each write, so an idle main loop can be woken (the composition root sets it).</summary>
    public Action? Written { get; set; }

    /// <summary>The open journal, or null before the cache was read.</summary>
    public ChatJournal? Open => journal;

    private string? OwnId => host.OwnUser?.id;

    /// <summary>
    /// The link's first frame said whether the service takes acknowledgements by id on this
    /// connection. Any thread (the socket thread).
    /// </summary>
    public void ReceiveLinkCapability(bool acks) => linkTakesAcks = acks;

    /// <summary>
    /// Opens the user's journal and replays it over what the cache files gave. Records found there
    /// are folded into the cache files at once, so the journal starts empty.
    /// </summary>
    public void OpenFor(string owner)
    {
        // The acknowledgements due stay: they are the ones of messages received before this open,
        // which the store files again into this user's journal (see StampEarlyAcks).
        CloseFile();
        if (host.CachePath is not { Length: > 0 } dataPath || !ChatFileStore.IsPlainName(owner))
            return;
        var (opened, records) = ChatJournal.Open(Path.Combine(dataPath, owner, ChatJournal.FileName), log, () => Written?.Invoke());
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
        Fold(owner);
        unread.RecountAll(chats, OwnId ?? "");
    }

    /// <summary>
    /// Writes what the journal still holds and closes it: the next open replays it. The
    /// acknowledgements still due are dropped: they belong to the link of the user who is leaving.
    /// </summary>
    public void Close()
    {
        CloseFile();
        lock (acksDue)
            acksDue.Clear();
    }

    private void CloseFile()
    {
        journal?.FlushNow();
        journal?.Dispose();
        journal = null;
    }

    /// <summary>Writes what the journal holds now (nothing else is saved, a deleted last chat for one).</summary>
    public void FlushNow() => journal?.FlushNow();

    private void Replay(JournalRecord record)
    {
        if (record.chat is not { } chatId)
            return;
        cache.HistoryChanged(chatId);
        switch (record.op)
        {
            case JournalOp.Add when record.msg is { id: not null } msg:
                if (chats.History(chatId)?.FindNewestFirst(msg.id) is { } known)
                    known.status = Advance(known.status, msg.status);
                else
                    chats.File(msg, msg.from == OwnId, chatId);
                if (msg.from == OwnId && msg.status == ChatMsgStatus.Sending && msg.msgType <= 89 && !outbox.Waiting.ContainsKey(msg.id))
                    outbox.Waiting[msg.id] = chats.History(chatId)!.FindNewestFirst(msg.id)!; // sent, its verdict never came: resent
                break;
            case JournalOp.Status when chats.History(chatId)?.FindNewestFirst(record.id) is { } stored:
                stored.status = Advance(stored.status, record.status);
                break;
            case JournalOp.Drop:
                if (chats.IndexOf(chatId) is var index and >= 0)
                {
                    // As a deletion does: its unread messages leave with it.
                    var dropped = chats.List[index];
                    unread.Total = Math.Max(0, unread.Total - dropped.UnReadMsgCount);
                    dropped.UnReadMsgCount = 0;
                    chats.List.RemoveAt(index);
                }

                return;
            default:
                return;
        }

        if (chats.History(chatId)?.listModel is { } entry)
            entry.UnReadMsgCount = record.unread;
    }

    // A message written with its newer state can be followed by the records of its older changes:
    // states only move forward (sending, delivered, read, recalled), or from sending to failed.
    private static int Advance(int current, int next) =>
        next > current && current != ChatMsgStatus.Failed || (next == ChatMsgStatus.Failed && current == ChatMsgStatus.Sending) ? next : current;

    /// <summary>A message was filed into the chat, which now counts <paramref name="unreadCount"/> unread.</summary>
    public void Added(string chatId, ChatMsg msg, int unreadCount)
    {
        cache.HistoryChanged(chatId);
        if (!replaying)
            journal?.Append(new JournalRecord { op = JournalOp.Add, chat = chatId, msg = msg, unread = unreadCount });
    }

    /// <summary>A stored message changed its state (control messages are not stored).</summary>
    public void StatusChanged(string? chatId, ChatMsg msg)
    {
        if (chatId is not null && msg.msgType <= 89)
            cache.HistoryChanged(chatId);
        if (replaying || journal is null || chatId is null || msg.id is null || msg.msgType > 89)
            return;
        var unreadCount = chats.History(chatId)?.listModel?.UnReadMsgCount ?? 0;
        journal.Append(new JournalRecord { op = JournalOp.Status, chat = chatId, id = msg.id, status = msg.status, unread = unreadCount });
    }

    /// <summary>The chat left the chats list.</summary>
    public void Dropped(string? chatId)
    {
        if (!replaying && chatId is not null)
            journal?.Append(new JournalRecord { op = JournalOp.Drop, chat = chatId });
    }

    /// <summary>A received message was applied (or was already stored): it is acknowledged once the journal holding it is on the disk.</summary>
    public void NoteReceived(ChatMsg msg)
    {
        if (msg.from is not { } from || msg.id is not { } id)
            return;
        lock (acksDue)
            acksDue.Add((from, id, journal?.LastSeq ?? long.MaxValue));
    }

    /// <summary>
    /// Messages received before the journal opened were journaled when it did: their acknowledgement
    /// waits for those records.
    /// </summary>
    public void StampEarlyAcks()
    {
        if (journal is not { } open)
            return;
        lock (acksDue)
        {
            for (var i = 0; i < acksDue.Count && acksDue[i].Seq == long.MaxValue; i++)
                acksDue[i] = acksDue[i] with { Seq = open.LastSeq };
        }
    }

    /// <summary>
    /// Once per frame, after the messages were applied: hands the frame's records to the worker,
    /// sends the acknowledgements the disk now covers, shows a failed write, folds a journal that grew.
    /// </summary>
    public void Update()
    {
        if (journal is not { } open)
            return;
        open.Commit();
        SendDueAcks(open.DurableSeq);
        if (open.Failure is not null)
            ShowStorageFailure();
        else if (!cacheSaveFailed)
            storageNoticeShown = false;
        if (open.Length > foldedAt + FoldSize && cache.OwnerId is { } owner)
            Fold(owner);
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

    /// <summary>
    /// Writes the cache files from the store; once every one of them is written, the journal's
    /// records are all in them and the journal is emptied. A failed write keeps the journal and is shown.
    /// </summary>
    public void Fold(string owner)
    {
        var through = journal?.LastSeq ?? 0;
        if (!cache.Save(owner, out var skipped))
        {
            cacheSaveFailed = true;
            foldedAt = journal?.Length ?? 0; // tried again on the next trip to the background, or once it grew as much again
            ShowStorageFailure();
            return;
        }

        cacheSaveFailed = false;
        if (skipped)
        {
            // A file left in place because it could not be read was not written: the journal keeps
            // what belongs in it.
            foldedAt = journal?.Length ?? 0;
            return;
        }

        foldedAt = 0;
        journal?.Truncate(through);
        if (journal is { } open)
            SendDueAcks(open.DurableSeq);
    }

    /// <summary>Tells the user once (until the writes work again) that the chats could not be saved.</summary>
    public void ShowStorageFailure()
    {
        if (storageNoticeShown)
            return;
        storageNoticeShown = true;
        host.ShowNotice(StorageFailedText);
    }
}
