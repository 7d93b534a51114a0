using System.Text.Json;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// Routes one text frame of the chat server to the sink. A frame with "code" is a reply: command 20
/// carries the offline messages by peer under "data"."friends", command 12 is itself a send status.
/// A frame with only "command" is a notice: 11 a new message under "data", 10 a presence notice,
/// 0 the keep-alive (whose "ack":1 on a connection's first frame says the service takes
/// acknowledgements by id), 22 the end of a mailbox answer. Everything else is ignored. Any failure
/// drops the rest of the frame with an error line on the console; nothing escapes. Stateless apart from its sink and log; any thread (the socket thread).
/// </summary>
public sealed class ChatFrameRouter(IChatFrameSink sink, IConsoleLog log)
{
    public const int PresenceCommand = ChatCommands.Presence;
    public const int MessageCommand = ChatCommands.Message;
    public const int SendStatusCommand = ChatCommands.SendStatus;
    public const int OfflineMessagesCommand = ChatCommands.OfflineMessages;
    public const int KeepAliveCommand = ChatCommands.KeepAlive;
    public const int MailboxAnswerEndCommand = ChatCommands.AnswerComplete;

    public const string OfflineFailedText = "获取离线数据失败！";
    public const string ReconnectAgainText = "再次重连 避免重连假掉线的bug";

    private readonly IChatFrameSink sink = sink ?? throw new ArgumentNullException(nameof(sink));
    private readonly IConsoleLog log = log ?? throw new ArgumentNullException(nameof(log));

    /// <param name="frame">The frame's text.</param>
    /// <param name="linkUserId">The user id the link was opened with.</param>
    public FrameRoute Route(string frame, string linkUserId)
    {
        try
        {
            using var document = JsonDocument.Parse(frame);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException($"a frame is a JSON object, not {root.ValueKind}");
            if (root.TryGetProperty("code", out _))
                return RouteReply(root);
            if (root.TryGetProperty("command", out var command))
                return RouteNotice(root, command.GetInt32(), linkUserId);
            return FrameRoute.Ignored;
        }
        catch (Exception e)
        {
            log.Error("chat frame dropped: " + e.Message);
            return FrameRoute.Failed;
        }
    }

    private FrameRoute RouteReply(JsonElement root)
    {
        switch (Command(root))
        {
            case OfflineMessagesCommand:
                if (!root.TryGetProperty("data", out var data))
                {
                    log.Error(OfflineFailedText);
                    return FrameRoute.Handled;
                }

                foreach (var peer in data.GetProperty("friends").EnumerateObject())
                {
                    log.Error("key:" + peer.Name);
                    var messages = ServiceJson.Read<List<ChatMsg?>>(peer.Value)
                        ?? throw new JsonException($"the messages of {peer.Name} are null");
                    foreach (var message in messages)
                        sink.ReceiveWsNetMsg(message ?? throw new JsonException($"a message of {peer.Name} is null"));
                }

                return FrameRoute.Handled;
            case SendStatusCommand:
                sink.ReceiveSendStatus(ServiceJson.Read<SendStatusMsg>(root)
                    ?? throw new JsonException("the send status is null"));
                return FrameRoute.Handled;
            case MailboxAnswerEndCommand:
                return MailboxAnswerEnd(root);
            default:
                return FrameRoute.Ignored;
        }
    }

    private FrameRoute MailboxAnswerEnd(JsonElement root)
    {
        var count = root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            && data.TryGetProperty("count", out var n) ? n.GetInt32() : throw new JsonException("the end of a mailbox answer has no count");
        sink.ReceiveMailboxAnswerEnd(count);
        return FrameRoute.Handled;
    }

    private FrameRoute RouteNotice(JsonElement root, int command, string linkUserId)
    {
        switch (command)
        {
            case MessageCommand:
                sink.ReceiveWsNetMsg(ServiceJson.Read<ChatMsg>(root.GetProperty("data"))
                    ?? throw new JsonException("the message is null"));
                return FrameRoute.Handled;
            case PresenceCommand:
                var notice = ServiceJson.Read<Offline_Message>(root.GetProperty("data"));
                if (string.IsNullOrEmpty(linkUserId) || notice?.user?.userId != linkUserId)
                    return FrameRoute.Ignored;
                log.Error(ReconnectAgainText);
                return FrameRoute.ReconnectAgain;
            case KeepAliveCommand:
                if (root.TryGetProperty("ack", out var ack) && ack.ValueKind == JsonValueKind.Number && ack.GetInt32() == 1)
                    sink.ReceiveLinkCapability(true);
                return FrameRoute.Ignored;
            case MailboxAnswerEndCommand:
                return MailboxAnswerEnd(root);
            default:
                return FrameRoute.Ignored;
        }
    }

    // A reply without "command" is one the client does not know: ignored like any other command.
    private static int? Command(JsonElement root) =>
        root.TryGetProperty("command", out var command) ? command.GetInt32() : null;
}
