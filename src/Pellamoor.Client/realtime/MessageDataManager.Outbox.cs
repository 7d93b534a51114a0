using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

// The outbox: every frame sent but not yet answered (own messages still sending, receipts, recalls)
// is kept in the user's folder and sent again, with the same ids, after the next sign-in. The
// service delivers and charges a repeated id once, so a frame resent after it did arrive is harmless.
public sealed partial class MessageDataManager
{
    public const string OutboxKey = "outbox";

    private bool outboxDirty;

    /// <summary>Writes the unanswered frames to the outbox file of the store's user (an empty one when none wait).</summary>
    public void SaveOutbox()
    {
        outboxDirty = false;
        if ((cacheOwnerId ?? OwnId) is not { Length: > 0 } owner)
            return;
        var record = new ChatOutboxRecord { frames = SendingMsg.Values.ToList() };
        FileStore()?.SaveDataToMemory(owner, ServiceJson.Serialize(record), OutboxKey);
    }

    /// <summary>
    /// Sends again every frame still waiting: those the last run left in the outbox file, then those
    /// of this run that are still unanswered. Own messages missing from their chat (the
    /// cache was older than the outbox) are put back into it.
    /// </summary>
    private void ResendOutbox()
    {
        var json = GetDataFromMemory(OutboxKey);
        var waiting = new List<ChatMsg>();
        if (!string.IsNullOrEmpty(json))
        {
            if (ServiceJson.TryDeserialize<ChatOutboxRecord>(json, out var record, out var error))
                waiting.AddRange(record.frames?.Where(f => f?.id is not null) ?? []);
            else
                log.Error("chat outbox: unreadable, nothing resent: " + error);
        }

        foreach (var frame in waiting)
        {
            if (SendingMsg.ContainsKey(frame.id!))
                continue;
            var msg = frame;
            if (!ChatMsgTypes.IsControl(frame.msgType) && frame.to is { } chatId)
            {
                if (m_allMsgs.GetValueOrDefault(chatId)?.FindNewestFirst(frame.id) is { } shown)
                    msg = shown;
                else
                    FileIntoChat(frame, isSelfSend: true, chatId);
            }

            SendingMsg[frame.id!] = msg;
        }

        foreach (var msg in SendingMsg.Values)
        {
            var text = ServiceJson.Serialize(msg);
            log.Info("chat outbox: resend " + text);
            host.SendFrame(text);
        }

        outboxDirty = SendingMsg.Count > 0 || waiting.Count > 0;
    }
}
