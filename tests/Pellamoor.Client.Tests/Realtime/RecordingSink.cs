using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>Keeps what the router hands over, in order. Any thread.</summary>
internal sealed class RecordingSink : IChatFrameSink
{
    private readonly Lock gate = new();
    private readonly List<ChatMsg> messages = [];
    private readonly List<SendStatusMsg> statuses = [];

    public IReadOnlyList<ChatMsg> Messages
    {
        get
        {
            lock (gate)
                return messages.ToArray();
        }
    }

    public IReadOnlyList<SendStatusMsg> Statuses
    {
        get
        {
            lock (gate)
                return statuses.ToArray();
        }
    }

    /// <summary>Runs on the socket thread after each message was kept.</summary>
    public Action<ChatMsg>? Received { get; set; }

    public void ReceiveWsNetMsg(ChatMsg msg)
    {
        lock (gate)
            messages.Add(msg);
        Received?.Invoke(msg);
    }

    public void ReceiveSendStatus(SendStatusMsg msg)
    {
        lock (gate)
            statuses.Add(msg);
    }

    /// <summary>Link capabilities and ends of mailbox answers, as "acks:True" and "end:3", in order.</summary>
    public List<string> Notes { get; } = [];

    public void ReceiveLinkCapability(bool acks)
    {
        lock (gate)
            Notes.Add("acks:" + acks);
    }

    public void ReceiveMailboxAnswerEnd(int count)
    {
        lock (gate)
            Notes.Add("end:" + count);
    }
}
