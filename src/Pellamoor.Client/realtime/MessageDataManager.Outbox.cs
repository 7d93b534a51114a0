using Pellamoor.Protocol;

namespace Pellamoor.Realtime;

// The outbox (ChatOutbox) as the store uses it: read at sign-in with its own messages put back into
// their chats, written when it changed, resent on every open of the link.
public sealed partial class MessageDataManager
{
    public const string OutboxKey = ChatOutbox.Key;

    /// <summary>Writes the unanswered frames to the outbox file of the store's user (an empty one when none wait).</summary>
    public void SaveOutbox()
    {
        if ((cache.OwnerId ?? OwnId) is not { Length: > 0 } owner)
        {
            outbox.Dirty = false;
            return;
        }

        // A failed write keeps the frames in memory, sent again on every open.
        if (!outbox.Save(cache.FileStore(), owner))
            journal.ShowStorageFailure();
    }

    /// <summary>
    /// Takes in the frames the last run left in the outbox file. Own messages missing from their chat
    /// (the cache was older than the outbox) are put back into it.
    /// </summary>
    private void ReadOutbox()
    {
        var waiting = outbox.Parse(GetDataFromMemory(OutboxKey));
        foreach (var frame in waiting)
        {
            if (SendingMsg.ContainsKey(frame.id!))
                continue;
            var msg = frame;
            if (!ChatMsgTypes.IsControl(frame.msgType) && frame.to is { } chatId)
            {
                if (chats.History(chatId)?.FindNewestFirst(frame.id) is { } shown)
                    msg = shown;
                else
                    FileIntoChat(frame, isSelfSend: true, chatId);
            }

            SendingMsg[frame.id!] = msg;
        }

        outbox.Dirty = SendingMsg.Count > 0 || waiting.Count > 0;
    }

    /// <summary>Sends again, oldest first and with their ids, every frame still waiting for its verdict.</summary>
    private void ResendOutbox() => outbox.ResendAll(host.SendFrame);
}
