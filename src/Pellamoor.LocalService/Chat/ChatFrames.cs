using System.Globalization;
using System.Text.Json.Serialization;
using Pellamoor.LocalService.Api;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Chat;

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

    /// <summary>The verdict on one message; "charged" is what the sender paid for it (0 when free or refused).</summary>
    public static string SendStatus(int code, string messageId, string text, double charged = 0) =>
        ApiJson.Write(new StatusFrame(code, ChatCommands.SendStatus, messageId, text, charged));

    public static string KeepAlive() => """{"command":0,"data":"keepalive"}""";

    /// <summary>The first frame of a connection whose client acknowledges what it stored: says the service keeps messages until then.</summary>
    public static string AckGreeting() => """{"command":0,"data":"keepalive","ack":1}""";

    /// <summary>The last frame of a mailbox answer, with the number of messages the answer carried.</summary>
    public static string AnswerComplete(int count) =>
        "{\"command\":" + ChatCommands.AnswerComplete.ToString(CultureInfo.InvariantCulture) + ",\"data\":{\"count\":" + count.ToString(CultureInfo.InvariantCulture) + "}}";

    internal sealed record CommandFrame<T>(int Command, T Data);

    internal sealed record StatusFrame(int Code, int Command, string Data, string Msg, double Charged);
}

/// <summary>The body of a frame's "cmd": 19 request; only its presence matters.</summary>
internal sealed class OfflineRequest
{
    public int Cmd { get; set; }

    [JsonPropertyName("userId")]
    public string? UserId { get; set; }

    public int Type { get; set; }
}
