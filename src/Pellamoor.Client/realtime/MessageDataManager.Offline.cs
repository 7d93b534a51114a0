namespace Pellamoor.Realtime;

// Opening on the stored chats while the service cannot be reached: the chats list and the histories
// come from the cache at once, and what the outbox holds waits for the link.
public sealed partial class MessageDataManager
{
    /// <summary>
    /// Loads the chat cache of this sign-in and its outbox now, without the link (the service is
    /// unreachable at start); nothing is sent. Each opening of the link resends the outbox. Main loop.
    /// </summary>
    public void LoadStoredChats()
    {
        if (!isNeedGetCacheFromMemory)
            return;
        GetChatMsgsFromMemory();
        ReadOutbox();
    }
}
