using Pellamoor.Protocol;

namespace Pellamoor.Realtime;

// The chat records map through the service's one JSON mapping (ServiceJson): public fields by their
// exact names, written in declared order, missing members keep the initial values below. The records
// stay flat and separate: a shared base class would move its members after the derived ones.

/// <summary>
/// The kind of a chat message, by the protocol's numbers (<see cref="ChatMsgTypes"/>). Stored in the
/// chat cache and sent on the wire. Control messages (receipt, recall; <see cref="ChatMsgTypes.IsControl"/>)
/// never enter a chat history.
/// </summary>
public enum ChatMsgType
{
    text = ChatMsgTypes.Text,
    image = ChatMsgTypes.Image,
    voice = ChatMsgTypes.Voice,
    vedio = ChatMsgTypes.Video,
    music = ChatMsgTypes.Music,
    news = ChatMsgTypes.News,
    gift = ChatMsgTypes.Gift,
    tempimage = ChatMsgTypes.Picture,
    readstatus = ChatMsgTypes.ReadStatus,
    recall = ChatMsgTypes.Recall,
}

/// <summary>
/// Delivery states of a message, the values of <see cref="ChatMsg.status"/>. Stored in the chat cache:
/// do not renumber. They only move forward (sending → delivered → read), except to failed or recalled.
/// </summary>
public static class ChatMsgStatus
{
    public const int Failed = -1;
    public const int Sending = 0;
    public const int Delivered = 1;
    public const int Read = 2;
    public const int Recalled = 3;
}

/// <summary>The type-dependent reference and coin amount of a message.</summary>
public sealed class Extras
{
    /// <summary>Gift id, or the id of the acknowledged or recalled message.</summary>
    public string? id;

    /// <summary>For a recall: the type of the recalled message; 0 otherwise.</summary>
    public int msgType;

    /// <summary>Coins attached: the gift's price, or the message price for a paid text or voice message.</summary>
    public double amount;
}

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

/// <summary>The request for the messages kept while the user was offline (command 19).</summary>
public sealed class OfflineMsgReqs
{
    public int cmd = ChatCommands.OfflineRequest;
    public string? userId;
    public int type;
}

/// <summary>The server's verdict on one sent message: the whole command-12 frame.</summary>
public sealed class SendStatusMsg
{
    /// <summary>Result code; 2 when the frame has none.</summary>
    public int code = 2;

    public int command = ChatCommands.SendStatus;

    /// <summary>The id of the message the verdict is about.</summary>
    public string? data;

    /// <summary>The server's text; not used.</summary>
    public string? msg;

    /// <summary>The coins this message cost its sender (0 when free); absent from an older service.</summary>
    public double? charged;
}

/// <summary>The user a presence notice (command 10) is about.</summary>
public sealed class OfflineUser
{
    public string? userId;
}

/// <summary>The payload of a presence notice (command 10).</summary>
public sealed class Offline_Message
{
    /// <summary>Not used.</summary>
    public string? group;

    public OfflineUser? user;
}
