using Pellamoor.Protocol;

namespace Pellamoor.Realtime;

// The chat records map through the service's one JSON mapping (ServiceJson): public fields by their
// exact names, written in declared order, missing members keep the initial values below. The records
// stay flat and separate: a shared base class would move its members after the derived ones.

/// <summary>One chat message, also a read receipt or a recall; the outbound frame itself.</summary>
public sealed class ChatMsg
{
    /// <summary>Conversation kind; every message the client builds is 2.</summary>
    public int chatType = 2;

    /// <summary>Command of an outbound frame: 11.</summary>
    public int cmd = ChatCommands.Message;

    public string? content = "";

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long createTime;

    public string? from;
    public string? to;

    /// <summary>Nine lowercase hexadecimal digits.</summary>
    public string? id;

    /// <summary>A <see cref="ChatMsgType"/> value.</summary>
    public int msgType;

    public Extras? extras;

    /// <summary>A <see cref="ChatMsgStatus"/> value.</summary>
    public int status;
}
