using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Chat;

/// <summary>Something that answers in place of a user who never connects (the demo users).</summary>
internal interface IAutomatedPeers
{
    bool Handles(long userId);

    void Received(ChatMsg msg);
}

/// <summary>
/// Handles the frames users send. What a frame alone can tell (sender, recipient id, size, type,
/// the sender's rate) is checked at once; the rest — recipient, price, the message a receipt or
/// recall names, room in the recipient's mailbox — is decided on the writer, where the message id,
/// the charge and the mailbox entry are committed together before the sender hears 10000. After
/// the commit the message goes to the recipient's connection when there is one; it stays in the
/// mailbox until the recipient's client is known to have it (see <see cref="DeliveryLedger"/>); a
/// recipient connected to another process of the service gets it through the <see cref="ChatBus"/>.
/// A frame that is not JSON or lacks what it needs is logged and ignored; the connection stays.
/// Any thread.
/// </summary>
internal sealed class ChatRouter(ChatHub hub, ChatBus bus, ChatStore chats, GroupCommitWriter writer, MailboxCounts counts, ChatRateLimiter rates, MediaContent media,
    LocalServiceOptions options, ServiceClock clock, IEnumerable<IAutomatedPeers> automated, ServiceMetrics metrics, ILogger<ChatRouter> log)
{
    public const int MaxContentLength = 4000;

    /// <summary>The answer to a message the writer had no room or time for: nothing was stored or charged.</summary>
    public const string BusyText = "服务繁忙，消息未发出，请重发";

    private readonly IAutomatedPeers[] peers = automated.ToArray();

    // Accounts are never removed: once seen, a recipient need not be looked up again. Any lane's thread.
    private readonly ConcurrentDictionary<long, byte> knownUsers = new();
    private readonly MailboxAnswer mailbox = new(chats, writer, log);

    public async ValueTask HandleAsync(ChatConnection from, string text)
    {
        if (hub.Stopping)
            return;
        Received(from);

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
                    await HandleMessageAsync(from, ApiJson.Read<ChatMsg>(frame)!);
                    break;
                case ChatCommands.OfflineRequest:
                    if (await rates.TryTakeRequestAsync(from.UserId))
                        mailbox.Start(from);
                    else
                        log.LogWarning("chat: mailbox request from {UserId} ignored: too many requests", from.UserId);
                    break;
                case ChatCommands.Ack:
                    Acknowledged(from, frame);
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
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The service's own fault: this frame goes unanswered (its sender may send it again), the connection carries on.
            log.LogError(e, "chat: frame from {UserId} could not be handled", from.UserId);
        }
    }

    /// <summary>
    /// The user sent a frame, or answered a close, on this connection: the mailbox entries that went
    /// out on it in full before are with the client now and leave the mailbox. This is the weaker
    /// evidence of clients that do not acknowledge by id; on their connections it is all there is.
    /// </summary>
    public void Received(ChatConnection from)
    {
        if (from.AcksById)
            return;
        var written = from.Deliveries.TakeWritten();
        if (written.Count > 0)
            writer.Submit(new ReceivedUnit(counts, from.Deliveries, from.UserId, written));
    }

    /// <summary>
    /// The client stored the messages a command 21 names (by sender and id): their entries leave this
    /// user's mailbox, in the writer's next batch. Names of no entry of this user are ignored.
    /// </summary>
    private void Acknowledged(ChatConnection from, JsonObject frame)
    {
        if (frame["acks"] is not JsonArray list)
        {
            log.LogWarning("chat: acknowledgement from {UserId} ignored: no \"acks\" list", from.UserId);
            return;
        }
        var stored = new List<(string From, string Id)>(list.Count);
        foreach (var item in list)
        {
            if (item is JsonObject named && named["from"] is JsonValue f && f.TryGetValue<string>(out var sender)
                && named["id"] is JsonValue i && i.TryGetValue<string>(out var id) && id.Length is > 0 and <= 64 && sender.Length <= 64)
                stored.Add((sender, id));
        }
        if (stored.Count < list.Count)
            log.LogWarning("chat: acknowledgement from {UserId}: {Count} entries without a usable \"from\" and \"id\" ignored", from.UserId, list.Count - stored.Count);
        if (stored.Count > 0)
            writer.Submit(new AckUnit(counts, from.Deliveries, from.UserId, stored, metrics.AckDelay));
    }

    private async Task HandleMessageAsync(ChatConnection connection, ChatMsg msg)
    {
        if (string.IsNullOrEmpty(msg.Id) || msg.Id.Length > 64)
        {
            log.LogWarning("chat: message from {UserId} ignored: no usable \"id\"", connection.UserId);
            return;
        }
        var id = msg.Id;
        if (!await rates.TryTakeAsync(connection.UserId))
        {
            Answer(connection, SendCodes.TooFast, id, "发送太频繁，请稍后再试");
            return;
        }
        if (Precheck(connection.UserId, msg) is { } refused)
        {
            Answer(connection, refused.Code, id, refused.Text);
            return;
        }

        // The receive loop waits here, without a thread, while too many of its frames are with the writer.
        await connection.WaitForSlotAsync(connection.Closing);
        var unit = new MessageUnit(this, connection.UserId, msg, Stamp(msg), (code, text, charged) =>
        {
            Answer(connection, code, id, text, charged);
            connection.ReleaseSlot();
        });
        if (!writer.Submit(unit))
        {
            connection.ReleaseSlot();
            Answer(connection, SendCodes.NotStored, id, BusyText);
        }
    }

    private void Answer(ChatConnection connection, int code, string id, string text, double charged = 0)
    {
        metrics.Verdict(code);
        connection.Enqueue(ServerFrames.SendStatus(code, id, text, charged));
    }

    /// <summary>Routes one message from <paramref name="senderId"/>; the verdict is what the sender is told once it is durable.</summary>
    public Task<(int Code, string Text)> RouteAsync(string senderId, ChatMsg msg)
    {
        if (Precheck(senderId, msg) is { } refused)
            return Task.FromResult((refused.Code, refused.Text));
        var answer = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!writer.Submit(new MessageUnit(this, senderId, msg, Stamp(msg), (code, text, _) => answer.TrySetResult((code, text)))))
            answer.TrySetResult((SendCodes.NotStored, BusyText));
        return answer.Task;
    }

    /// <summary>Keeps and delivers a message from the service itself or a demo user; completes once it is durable.</summary>
    public Task DeliverAsync(long recipientId, ChatMsg msg)
    {
        var unit = new SystemMessageUnit(this, recipientId, msg);
        return writer.Submit(unit) ? unit.Done : Task.CompletedTask;
    }

    /// <summary>The checks made before the writer: the frame itself, and the file a voice or picture names.</summary>
    private RouteVerdict? Precheck(string senderId, ChatMsg msg)
    {
        if (msg.From != senderId)
            return new RouteVerdict(SendCodes.WrongSender, "发送者与连接用户不符");
        if (msg.To == senderId)
            return new RouteVerdict(SendCodes.UnknownRecipient, "不能给自己发消息");
        if (!AccountStore.TryParseId(msg.To, out var recipientId) || recipientId == 0)
            return new RouteVerdict(SendCodes.UnknownRecipient, "接收者不存在");
        if (msg.Content is { Length: > MaxContentLength })
            return new RouteVerdict(SendCodes.BadMessage, "消息过长");
        if (!ChatMsgTypes.IsDefined(msg.MsgType))
            return new RouteVerdict(SendCodes.BadMessage, "不支持的消息类型");
        // The one check here that reads the database: a voice or picture must be a file of this service.
        return media.Problem(msg) is { } problem ? new RouteVerdict(SendCodes.BadMessage, problem) : null;
    }

    /// <summary>
    /// Gives the message the service's time and its delivered state, and writes it as it is stored
    /// when it carries no extras (most do not): the writer then need not write it again.
    /// </summary>
    private string Stamp(ChatMsg msg)
    {
        msg.CreateTime = clock.UnixSeconds();
        msg.Content ??= "";
        msg.Status = 1;
        var extras = msg.Extras;
        msg.Extras = null;
        var json = ApiJson.Write(msg);
        msg.Extras = extras;
        return json;
    }

    /// <summary>
    /// Names what deciding a message from <paramref name="from"/> to <paramref name="to"/> reads: the
    /// recipient's row, locked for the batch on a shared database (every writer adding to a mailbox
    /// or crediting its owner locks it first, so the mailbox count and the balance hold until the
    /// commit), the sender's row (locked too when the message may cost them: a gift, or a man's
    /// message), the id's claim, the block and the mailbox counts.
    /// </summary>
    internal static void Plan(BatchPlan plan, string from, string to, string id, int msgType)
    {
        if (!AccountStore.TryParseId(to, out var recipient))
            return;
        to = recipient.ToString(CultureInfo.InvariantCulture);
        plan.Users.Add(recipient);
        plan.Claims.Add((from, id));
        plan.Mailboxes.Add(to);
        plan.Shares.Add((to, from));
        if (!AccountStore.TryParseId(from, out var sender))
            return;
        if (msgType == ChatMsgTypes.Gift)
            plan.Users.Add(sender);
        else
            plan.Senders.Add(sender);
        plan.Blocks.Add((recipient, sender));
    }

    /// <summary>
    /// Decides a stamped message inside the writer's batch and writes what it accepts;
    /// <paramref name="plainJson"/> is the message written without extras. Writer thread.
    /// </summary>
    internal RouteVerdict Decide(WriteSession s, string senderId, ChatMsg msg, string plainJson)
    {
        var id = msg.Id!;
        var now = msg.CreateTime;
        var recipientId = long.Parse(msg.To!, CultureInfo.InvariantCulture);
        var to = recipientId.ToString(CultureInfo.InvariantCulture);
        if (!ChatStore.Claim(s, senderId, id, to, msg.MsgType, now))
        {
            // The same message again (its answer was lost): the first verdict, and the first copy
            // delivered again if it has not left the recipient's mailbox yet.
            var earlier = ChatStore.Verdict(s, senderId, id, SendCodes.Accepted)!;
            return new RouteVerdict(earlier.Code, earlier.Text, earlier.Accepted ? ChatStore.Kept(s, senderId, id) : null);
        }

        var sender = long.Parse(senderId, CultureInfo.InvariantCulture);
        if (!knownUsers.ContainsKey(recipientId))
        {
            if (!ChatStore.UserExists(s, recipientId))
                return Refuse(s, senderId, id, SendCodes.UnknownRecipient, "接收者不存在");
            knownUsers.TryAdd(recipientId, 0);
        }
        var automatedPeer = Automated(recipientId);

        if (ChatMsgTypes.IsControl(msg.MsgType))
        {
            var named = msg.Extras?.Id;
            if (msg.MsgType == ChatMsgTypes.Recall && (named is null || ChatStore.SentType(s, senderId, named, to) is null))
                return Refuse(s, senderId, id, SendCodes.CannotRecall, "只能撤回自己发给对方的消息");
            if (msg.MsgType == ChatMsgTypes.ReadStatus && (named is null || ChatStore.SentType(s, to, named, senderId) is null))
                return Refuse(s, senderId, id, SendCodes.NoSuchMessage, "回执所指的消息不存在");
            msg.Extras!.Amount = 0;
            if (automatedPeer is null && MailboxRefusal(s, senderId, id, to) is { } refusedReceipt)
                return refusedReceipt;
            return Accept(s, recipientId, msg, automatedPeer, now, ApiJson.Write(msg));
        }

        // A blocked sender reaches nobody and pays nothing; receipts and recalls above still pass.
        if (BlockStore.IsBlocked(s, recipientId, sender))
            return Refuse(s, senderId, id, SendCodes.Blocked, "对方已将你拉黑，消息未发送");

        GiftRow? gift = null;
        if (msg.MsgType == ChatMsgTypes.Gift)
        {
            gift = ChatStore.Gift(s, msg.Extras?.Id);
            if (gift is null)
                return Refuse(s, senderId, id, SendCodes.UnknownGift, "礼物不存在");
        }
        if (automatedPeer is null && MailboxRefusal(s, senderId, id, to) is { } refused)
            return refused;

        var charge = CoinRules.ChargeMessage(s, sender, recipientId, msg.MsgType, gift, now);
        if (charge.Outcome == ChargeOutcome.CannotPay)
            return Refuse(s, senderId, id, SendCodes.CannotPay, "友币不足，请充值");

        // The recipient is credited exactly what the sender paid, whatever the sender's client wrote.
        msg.Extras = gift is not null
            ? new ChatExtras { Id = gift.Id, MsgType = 0, Amount = gift.Price }
            : charge.Amount > 0 ? new ChatExtras { Id = null, MsgType = 0, Amount = charge.Amount } : null;
        return Accept(s, recipientId, msg, automatedPeer, now, msg.Extras is null ? plainJson : ApiJson.Write(msg)) with
        {
            Charged = gift?.Price ?? charge.Amount,
        };
    }

    /// <summary>Writes a message of the service or a demo user (its id recorded, so receipts can name it). Writer thread.</summary>
    internal RouteVerdict Keep(WriteSession s, long recipientId, ChatMsg msg)
    {
        msg.Status = 1;
        msg.Content ??= "";
        // A demo user the recipient blocked does not reach them either.
        if (!ChatMsgTypes.IsControl(msg.MsgType) && AccountStore.TryParseId(msg.From, out var sender) && BlockStore.IsBlocked(s, recipientId, sender))
            return new RouteVerdict(SendCodes.Blocked, "对方已将你拉黑，消息未发送");
        var now = clock.UnixSeconds();
        ChatStore.Claim(s, msg.From ?? "", msg.Id!, recipientId.ToString(CultureInfo.InvariantCulture), msg.MsgType, now);
        return Accept(s, recipientId, msg, Automated(recipientId), now, ApiJson.Write(msg));
    }

    /// <summary>After the commit: the recipient's connection or demo user gets the message. The writer's outcome thread.</summary>
    internal void AfterCommit(RouteVerdict verdict)
    {
        if (verdict.ToAutomated is { } msg)
        {
            foreach (var peer in peers)
            {
                if (AccountStore.TryParseId(msg.To, out var to) && peer.Handles(to))
                {
                    peer.Received(msg);
                    return;
                }
            }
        }
        if (verdict.Delivery is not { } entry)
            return;
        if (hub.Find(entry.ToId) is not { } connection)
        {
            bus.Offer(entry);
            return;
        }
        if (connection.Deliveries.TryClaim(entry.Seq))
        {
            connection.Enqueue(new OutgoingFrame(ServerFrames.Message(entry.Json),
                Sent: () => connection.Deliveries.Written(entry.Seq)));
        }
    }

    private RouteVerdict Accept(WriteSession s, long recipientId, ChatMsg msg, IAutomatedPeers? automatedPeer, long now, string json)
    {
        var from = msg.From ?? "";
        var to = recipientId.ToString(CultureInfo.InvariantCulture);
        if (automatedPeer is not null)
            return new RouteVerdict(SendCodes.Accepted, "success", ToAutomated: msg);
        var kept = ChatStore.Keep(s, to, from, msg.Id!, json, now);
        counts.Added(s, to, from);
        return new RouteVerdict(SendCodes.Accepted, "success", kept);
    }

    // A refusal is no verdict to replay: the id is forgotten, so the same message sent again (after a
    // recharge, say) is decided afresh. Only an accepted id is idempotent.
    private static RouteVerdict Refuse(WriteSession s, string senderId, string msgId, int code, string text)
    {
        ChatStore.Unclaim(s, senderId, msgId);
        return new RouteVerdict(code, text);
    }

    /// <summary>
    /// Null when the recipient's mailbox has room for one more from this sender. Otherwise refused
    /// for now (the same message sent again later is decided afresh): the mailbox is full, or this
    /// sender already holds its share of it, whatever the sender pays.
    /// </summary>
    private RouteVerdict? MailboxRefusal(WriteSession s, string senderId, string msgId, string to)
    {
        RouteVerdict? refusal = null;
        if (counts.Of(s, to) >= options.MailboxLimit)
            refusal = new RouteVerdict(SendCodes.MailboxFull, "对方的消息箱已满，请稍后再发");
        // A share as large as the mailbox is never reached first: no count needed.
        else if (options.MailboxShare < options.MailboxLimit && counts.From(s, to, senderId) >= options.MailboxShare)
            refusal = new RouteVerdict(SendCodes.MailboxShareFull, "对方还有太多你的消息未读，请稍后再发");
        if (refusal is not null)
            ChatStore.Unclaim(s, senderId, msgId);
        return refusal;
    }

    private IAutomatedPeers? Automated(long recipientId) => peers.FirstOrDefault(p => p.Handles(recipientId));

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
