using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>The production sink: the message store's two receive entries, which queue under their own locks.</summary>
public sealed class MessageStoreSink : IChatFrameSink
{
    public static readonly MessageStoreSink Instance = new();

    public void ReceiveWsNetMsg(ChatMsg msg) => MessageDataManager.GetInstance().ReceiveWsNetMsg(msg);

    public void ReceiveSendStatus(SendStatusMsg msg) => MessageDataManager.GetInstance().ReceiveSendStatus(msg);

    public void ReceiveLinkCapability(bool acks) => MessageDataManager.GetInstance().ReceiveLinkCapability(acks);

    public void ReceiveMailboxAnswerEnd(int count) => MessageDataManager.GetInstance().ReceiveMailboxAnswerEnd(count);
}
