namespace Pellamoor.Realtime;

// Opening on the stored chats while the service cannot be reached: the chats list and the histories
// come from the cache at once, and what the outbox holds waits for the link.
public sealed partial class MessageDataManager
{
    // The cache was loaded before the link opened: the outbox is resent on its first opening.
    private bool outboxAwaitsLink;

    /// <summary>
    /// Loads the chat cache of this sign-in now, without the link (the service is unreachable at
    /// start); nothing is sent. The first opening of the link then resends the outbox. Main loop.
    /// </summary>
    public void LoadStoredChats()
    {
        if (!isNeedGetCacheFromMemory)
            return;
        GetChatMsgsFromMemory();
        outboxAwaitsLink = true;
    }
}
