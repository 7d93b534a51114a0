using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>Where the router hands what it takes out of a frame. Called on the socket thread.</summary>
public interface IChatFrameSink
{
    /// <summary>One received message (command 11, or one entry of a command-20 frame).</summary>
    void ReceiveWsNetMsg(ChatMsg msg);

    /// <summary>The verdict on a sent message (command 12).</summary>
    void ReceiveSendStatus(SendStatusMsg msg);

    /// <summary>The link (re)opened (false), or its first frame said the service takes acknowledgements by id (true).</summary>
    void ReceiveLinkCapability(bool acks)
    {
    }

    /// <summary>A mailbox answer ended (command 22) with <paramref name="count"/> messages in it.</summary>
    void ReceiveMailboxAnswerEnd(int count)
    {
    }
}
