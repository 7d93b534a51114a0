using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>Something that answers in place of a user who never connects (the demo users).</summary>
internal interface IAutomatedPeers
{
    bool Handles(long userId);

    void Received(ChatMsg msg);
}

/// <summary>
/// Handles the frames users send: checks sender and recipient, applies the coin rules, answers
/// the sender with a send status, and delivers to the recipient's connection or keeps the
/// message until the recipient asks for its offline messages. A frame that is not JSON or lacks
/// what it needs is logged and ignored; the connection stays. Any thread.
/// </summary>
internal sealed class ChatRouter(ChatHub hub, AccountStore accounts, GiftStore gifts, ChatStore chats, CoinRules coins,
    ServiceClock clock, IEnumerable<IAutomatedPeers> automated, ILogger<ChatRouter> log)
{
    public const int MaxContentLength = 4000;

    private readonly IAutomatedPeers[] peers = automated.ToArray();

    public void Handle(ChatConnection from, string text)
    {
        JsonObject frame;
        try
        {
            frame = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException e)
        {
            log.LogWarning("chat: frame from {UserId} ignored: {Reason}", from.UserId, e.Message);
            return;
        }

        try
        {
            var cmd = frame["cmd"] is JsonValue v && v.TryGetValue<int>(out var c) ? c : (int?)null;
            switch (cmd)
            {
                case ChatCommands.Message:
                    HandleMessage(from, frame.Deserialize<ChatMsg>(ApiJson.Options)!);
                    break;
                case ChatCommands.OfflineRequest:
                    SendOffline(from);
                    break;
                default:
                    log.LogWarning("chat: frame from {UserId} ignored: no known \"cmd\"", from.UserId);
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            // A member of the wrong kind, or a name given twice: the frame is unusable, the connection is not.
            log.LogWarning("chat: frame from {UserId} ignored: {Reason}", from.UserId, e.Message);
        }
        catch (Exception e)
        {
            // The service's own fault (the database, say): this frame is lost, the connection carries on.
            log.LogError(e, "chat: frame from {UserId} could not be handled", from.UserId);
        }
    }

    private void HandleMessage(ChatConnection connection, ChatMsg msg)
    {
        if (string.IsNullOrEmpty(msg.Id) || msg.Id.Length > 64)
        {
            log.LogWarning("chat: message from {UserId} ignored: no usable \"id\"", connection.UserId);
            return;
        }
        var result = Route(connection.UserId, msg);
        connection.Enqueue(ServerFrames.SendStatus(result.Code, msg.Id, result.Text));
    }

    /// <summary>Routes one message from <paramref name="senderId"/>; the verdict is what the sender is told.</summary>
    public (int Code, string Text) Route(string senderId, ChatMsg msg)
    {
        if (msg.From != senderId)
            return (ChatCodes.WrongSender, "发送者与连接用户不符");
        if (!AccountStore.TryParseId(msg.To, out var recipientId) || recipientId == 0 || msg.To == senderId
            || accounts.Find(recipientId) is null)
            return (ChatCodes.UnknownRecipient, "接收者不存在");
        if (msg.Content is { Length: > MaxContentLength })
            return (ChatCodes.BadMessage, "消息过长");
        if (msg.MsgType < 0 || (msg.MsgType > ChatMsgTypes.LastOrdinary && msg.MsgType is not (ChatMsgTypes.ReadStatus or ChatMsgTypes.Recall)))
            return (ChatCodes.BadMessage, "不支持的消息类型");
        var sender = long.Parse(senderId, CultureInfo.InvariantCulture);
        if (msg.CreateTime <= 0)
            msg.CreateTime = clock.UnixSeconds();
        msg.Content ??= "";
        msg.Status = 1;

        if (msg.MsgType > ChatMsgTypes.LastOrdinary)
        {
            if (msg.MsgType == ChatMsgTypes.Recall
                && (msg.Extras?.Id is not { } recalled || chats.SentType(senderId, recalled, msg.To!) is null))
                return (ChatCodes.CannotRecall, "只能撤回自己发给对方的消息");
            if (msg.Extras is not null)
                msg.Extras.Amount = 0;
            Deliver(recipientId, msg);
            return (ChatCodes.Delivered, "success");
        }

        GiftRow? gift = null;
        if (msg.MsgType == ChatMsgTypes.Gift)
        {
            gift = gifts.Find(msg.Extras?.Id);
            if (gift is null)
                return (ChatCodes.UnknownGift, "礼物不存在");
        }

        var charge = coins.ChargeMessage(sender, recipientId, msg.Id!, msg.MsgType, gift);
        switch (charge.Outcome)
        {
            case ChargeOutcome.CannotPay:
                return (ChatCodes.CannotPay, "友币不足，请充值");
            case ChargeOutcome.Duplicate:
                return (ChatCodes.Delivered, "success");
        }

        // The recipient is credited exactly what the sender paid, whatever the sender's client wrote.
        msg.Extras = gift is not null
            ? new ChatExtras { Id = gift.Id, MsgType = 0, Amount = gift.Price }
            : charge.Amount > 0 ? new ChatExtras { Id = null, MsgType = 0, Amount = charge.Amount } : null;
        Deliver(recipientId, msg);
        return (ChatCodes.Delivered, "success");
    }

    /// <summary>Hands a message to its recipient: a demo user, a connection, or the offline store.</summary>
    public void Deliver(long recipientId, ChatMsg msg)
    {
        foreach (var peer in peers)
        {
            if (peer.Handles(recipientId))
            {
                peer.Received(msg);
                return;
            }
        }
        var to = recipientId.ToString(CultureInfo.InvariantCulture);
        var json = ApiJson.Write(msg);
        var connection = hub.Find(to);
        var from = msg.From ?? "";
        void Keep() => chats.Keep(to, from, json, clock.UnixSeconds());
        if (connection is null || !connection.Enqueue(new OutgoingFrame(ServerFrames.Message(msg), Dropped: Keep)))
            Keep();
    }

    /// <summary>Answers a cmd 19: every kept message, grouped by sender in order of arrival.</summary>
    public void SendOffline(ChatConnection connection)
    {
        var pending = chats.PendingFor(connection.UserId);
        var friends = new JsonObject();
        foreach (var message in pending)
        {
            if (friends[message.FromId] is not JsonArray list)
                friends[message.FromId] = list = [];
            list.Add(JsonNode.Parse(message.Json));
        }
        var frame = new JsonObject
        {
            ["code"] = ChatCodes.Delivered,
            ["command"] = ChatCommands.OfflineMessages,
            ["data"] = new JsonObject { ["friends"] = friends },
            ["msg"] = "success",
        };
        var text = frame.ToJsonString(new JsonSerializerOptions { Encoder = ApiJson.Options.Encoder });
        Action? sent = pending.Count == 0 ? null : () => chats.Delivered(connection.UserId, pending[^1].Seq);
        connection.Enqueue(new OutgoingFrame(text, sent));
    }

    /// <summary>A message from the service itself or a demo user, already paid for where it costs.</summary>
    public static ChatMsg NewMessage(string from, string to, int msgType, string content, ChatExtras? extras, long now) => new()
    {
        From = from,
        To = to,
        MsgType = msgType,
        Content = content,
        Extras = extras,
        CreateTime = now,
        Id = NewId(),
        Status = 1,
    };

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(5))[..9];
}
