using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The outbox: every frame sent but not yet answered (own messages still sending, receipts, recalls),
/// oldest first, kept in the user's folder and sent again, with the same ids, after every open of the
/// link (a frame written into a connection that then dropped never arrived) and after the next
/// sign-in. The service delivers and charges a repeated id once, so a frame resent after it did
/// arrive is harmless. Also the pauses of frames the service could not store, sent again when due.
/// Main loop only.
/// </summary>
public sealed class ChatOutbox
{
    public const string Key = "outbox";

    /// <summary>Pauses before the attempts that follow a "not stored" verdict, in seconds; then the message fails.</summary>
    public static readonly double[] RetryPauses = [1, 2, 4, 8, 16];

    private readonly IConsoleLog log;

    // Messages the service could not store, waiting for their next attempt: id → (attempts made, due time).
    private readonly Dictionary<string, (int Attempts, double Due)> retries = new(StringComparer.Ordinal);

    public ChatOutbox(IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>Sent frames waiting for their send status, oldest first, by id.</summary>
    public OrderedDictionary<string, ChatMsg> Waiting { get; } = new(StringComparer.Ordinal);

    /// <summary>The waiting frames changed since the outbox file was last written.</summary>
    public bool Dirty { get; set; }

    /// <summary>Records a sent frame as waiting (replacing one with its id).</summary>
    public void Add(string id, ChatMsg msg)
    {
        Waiting[id] = msg;
        Dirty = true;
    }

    /// <summary>A frame got its verdict: it no longer waits.</summary>
    public void Settle(string id)
    {
        Waiting.Remove(id);
        Dirty = true;
    }

    /// <summary>
    /// Writes the waiting frames to <paramref name="owner"/>'s outbox file (an empty one when none wait).
    /// False when the write failed: the frames stay in memory and the file is written on the next change.
    /// </summary>
    public bool Save(ChatFileStore? files, string owner)
    {
        Dirty = false;
        var record = new ChatOutboxRecord { frames = Waiting.Values.ToList() };
        if (files?.SaveDataToMemory(owner, ServiceJson.Serialize(record), Key) != false)
            return true;
        Dirty = true;
        return false;
    }

    /// <summary>The frames an outbox file holds (those with an id); none, with a log line, for an unreadable one.</summary>
    public List<ChatMsg> Parse(string? json)
    {
        var frames = new List<ChatMsg>();
        if (string.IsNullOrEmpty(json))
            return frames;
        if (ServiceJson.TryDeserialize<ChatOutboxRecord>(json, out var record, out var error))
            frames.AddRange(record.frames?.Where(f => f?.id is not null) ?? []);
        else
            log.Error("chat outbox: unreadable, nothing resent: " + error);
        return frames;
    }

    /// <summary>Sends again, oldest first and with their ids, every frame still waiting for its verdict.</summary>
    public void ResendAll(Action<string> send)
    {
        foreach (var msg in Waiting.Values)
        {
            var text = ServiceJson.Serialize(msg);
            log.Info("chat outbox: resend " + ChatLogText.Message(msg, text.Length));
            send(text);
        }
    }

    /// <summary>The waiting table holds the very objects the histories show, so a verdict is seen in both.</summary>
    public void Relink(ChatHistories chats)
    {
        foreach (var (id, msg) in Waiting.ToList())
        {
            if (!ChatMsgTypes.IsControl(msg.msgType) && msg.to is { } chatId && chats.History(chatId)?.FindNewestFirst(id) is { } shown)
                Waiting[id] = shown;
        }
    }

    /// <summary>Plans the next attempt of a frame the service could not store; false once every attempt was made.</summary>
    public bool ScheduleRetry(string id, double now)
    {
        var attempts = retries.TryGetValue(id, out var known) ? known.Attempts : 0;
        if (attempts >= RetryPauses.Length)
        {
            retries.Remove(id);
            return false;
        }

        retries[id] = (attempts + 1, now + RetryPauses[attempts]);
        return true;
    }

    /// <summary>When the next attempt of <paramref name="id"/> is due (infinity: none planned).</summary>
    public double RetryDue(string id) => retries.TryGetValue(id, out var planned) ? planned.Due : double.PositiveInfinity;

    /// <summary>The frame needs no more attempts.</summary>
    public void CancelRetry(string id) => retries.Remove(id);

    /// <summary>Sends the frames whose retry pause is over; one settled meanwhile (a late verdict of an earlier copy) is dropped.</summary>
    public void SendDueRetries(double now, Action<string> send)
    {
        if (retries.Count == 0)
            return;
        foreach (var (id, (attempts, due)) in retries.ToList())
        {
            if (due > now)
                continue;
            if (!Waiting.TryGetValue(id, out var msg))
            {
                retries.Remove(id);
                continue;
            }

            retries[id] = (attempts, double.PositiveInfinity);
            log.Info($"chat store: message {id} sent again, attempt {attempts + 1}");
            send(ServiceJson.Serialize(msg));
        }
    }
}
