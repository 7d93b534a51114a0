using System.Globalization;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>Outcome of charging one ordinary message.</summary>
internal enum ChargeOutcome
{
    /// <summary>Paid (or free); deliver it.</summary>
    Accepted,

    /// <summary>The sender cannot pay; nothing moved.</summary>
    CannotPay,
}

/// <summary>What a message cost: the amount credited to the recipient travels in the delivered extras.</summary>
internal sealed record Charge(ChargeOutcome Outcome, double Amount);

/// <summary>
/// The price of a message. A gift costs its catalogue price whoever sends it; a male sender's
/// text or voice message uses up a free message first and then costs
/// <see cref="MessagePrice"/> coins; everything else is free. What the sender pays the recipient
/// receives. Runs inside the writer's batch, so the check, the two balance moves, their ledger
/// entries, the message id and its mailbox entry commit together. Writer thread.
/// </summary>
internal static class CoinRules
{
    public const double MessagePrice = 10;

    public static Charge ChargeMessage(WriteSession s, long senderId, long recipientId, GiftRow? gift, long now)
    {
        var from = senderId.ToString(CultureInfo.InvariantCulture);
        var to = recipientId.ToString(CultureInfo.InvariantCulture);
        var sender = ChatStore.Sender(s, senderId);
        if (sender is null)
            return new Charge(ChargeOutcome.CannotPay, 0);

        if (gift is not null)
        {
            if (sender.Coin < gift.Price)
                return new Charge(ChargeOutcome.CannotPay, 0);
            ChatStore.Move(s, senderId, -gift.Price, LedgerType.GiftGiven, to, gift.Id, now);
            ChatStore.Move(s, recipientId, gift.Price, LedgerType.GiftReceived, from, gift.Id, now);
            return new Charge(ChargeOutcome.Accepted, gift.Price);
        }
        if (sender.Sex != 1)
            return new Charge(ChargeOutcome.Accepted, 0);
        if (sender.Free > 0)
        {
            ChatStore.UseFreeMessage(s, senderId);
            return new Charge(ChargeOutcome.Accepted, 0);
        }
        if (sender.Coin < MessagePrice)
            return new Charge(ChargeOutcome.CannotPay, 0);
        ChatStore.Move(s, senderId, -MessagePrice, LedgerType.MessageSent, to, "", now);
        ChatStore.Move(s, recipientId, MessagePrice, LedgerType.MessageReceived, from, "", now);
        return new Charge(ChargeOutcome.Accepted, MessagePrice);
    }
}
