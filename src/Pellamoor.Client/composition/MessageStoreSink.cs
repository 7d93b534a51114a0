using Pellamoor.Realtime;

namespace Pellamoor.Composition;

/// <summary>The link's sink in the app: the message store's receive entries, which queue under their own locks.</summary>
public sealed class MessageStoreSink(MessageDataManager store) : IChatFrameSink
{
    public void ReceiveWsNetMsg(ChatMsg msg) => store.ReceiveWsNetMsg(msg);

    public void ReceiveSendStatus(SendStatusMsg msg) => store.ReceiveSendStatus(msg);

    public void ReceiveLinkCapability(bool acks) => store.ReceiveLinkCapability(acks);

    public void ReceiveMailboxAnswerEnd(int count) => store.ReceiveMailboxAnswerEnd(count);
}
