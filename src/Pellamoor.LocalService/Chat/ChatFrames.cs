using System.Text.Json.Serialization;
using Pellamoor.LocalService.Api;

namespace Pellamoor.LocalService.Chat;

/// <summary>Message types of the chat. Sent over the wire: do not renumber.</summary>
internal static class ChatMsgTypes
{
    public const int Text = 0;
    public const int Voice = 2;
    public const int Gift = 6;
    public const int ReadStatus = 98;
    public const int Recall = 99;

    /// <summary>Types above this are control messages (receipts, recalls), never charged.</summary>
    public const int LastOrdinary = 89;
}

/// <summary>Command codes of the chat frames.</summary>
internal static class ChatCommands
{
    public const int Presence = 10;
    public const int Message = 11;
    public const int SendStatus = 12;
    public const int OfflineRequest = 19;
    public const int OfflineMessages = 20;

    /// <summary>The keep-alive command: one the client does not act on.</summary>
    public const int KeepAlive = 0;
}

/// <summary>Result codes of the send-status frame.</summary>
internal static class ChatCodes
{
    public const int Delivered = 10000;
    public const int CannotPay = 10022;
    public const int WrongSender = 10030;
    public const int UnknownRecipient = 10031;
    public const int UnknownGift = 10032;
    public const int BadMessage = 10033;
    public const int CannotRecall = 10034;
    public const int TooFast = 10035;
    public const int MailboxFull = 10036;
    public const int NoSuchMessage = 10037;
    public const int NotStored = 10038;
    public const int SenderShareFull = 10040;
}

/// <summary>One chat message as it travels (also receipts and recalls).</summary>
internal sealed class ChatMsg
{
    public int ChatType { get; set; } = 2;
    public int Cmd { get; set; } = 11;
    public string? Content { get; set; } = "";
    public long CreateTime { get; set; }
    public string? From { get; set; }
    public string? To { get; set; }
    public string? Id { get; set; }
    public int MsgType { get; set; }
    public ChatExtras? Extras { get; set; }
    public int Status { get; set; }
}

internal sealed class ChatExtras
{
    public string? Id { get; set; }
    public int MsgType { get; set; }
    public double Amount { get; set; }
}

/// <summary>The frames the server sends.</summary>
internal static class ServerFrames
{
    public static string Message(ChatMsg msg) => ApiJson.Write(new CommandFrame<ChatMsg>(ChatCommands.Message, msg));

    /// <summary>A message frame around a message already written as JSON.</summary>
    public static string Message(string msgJson) => "{\"command\":11,\"data\":" + msgJson + "}";

    public static string SendStatus(int code, string messageId, string text) =>
        ApiJson.Write(new StatusFrame(code, ChatCommands.SendStatus, messageId, text));

    public static string KeepAlive() => """{"command":0,"data":"keepalive"}""";

    private sealed record CommandFrame<T>(int Command, T Data);

    private sealed record StatusFrame(int Code, int Command, string Data, string Msg);
}

/// <summary>The body of a frame's "cmd": 19 request; only its presence matters.</summary>
internal sealed class OfflineRequest
{
    public int Cmd { get; set; }

    [JsonPropertyName("userId")]
    public string? UserId { get; set; }

    public int Type { get; set; }
}
