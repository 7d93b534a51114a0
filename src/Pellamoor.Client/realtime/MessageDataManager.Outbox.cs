using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

// The outbox: every frame sent but not yet answered (own messages still sending, receipts, recalls)
// is kept in the user's folder and sent again, with the same ids, after every open of the link (a
// frame written into a connection that then dropped never arrived) and after the next sign-in. The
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
        if (FileStore()?.SaveDataToMemory(owner, ServiceJson.Serialize(record), OutboxKey) == false)
        {
            // Still in memory and sent again on every open; the file is written again on the next change.
            outboxDirty = true;
            ShowStorageFailure();
        }
    }

    /// <summary>
    /// Takes in the frames the last run left in the outbox file. Own messages missing from their chat
    /// (the cache was older than the outbox) are put back into it.
    /// </summary>
    private void ReadOutbox()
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

        outboxDirty = SendingMsg.Count > 0 || waiting.Count > 0;
    }

    /// <summary>Sends again, oldest first and with their ids, every frame still waiting for its verdict.</summary>
    private void ResendOutbox()
    {
        foreach (var msg in SendingMsg.Values)
        {
            var text = ServiceJson.Serialize(msg);
            log.Info("chat outbox: resend " + ChatLogText.Message(msg, text.Length));
            host.SendFrame(text);
        }
    }
}
