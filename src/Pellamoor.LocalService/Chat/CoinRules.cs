using System.Globalization;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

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
/// Charges one ordinary message by the price rule both sides share (<see cref="MessagePrice"/>): a
/// gift its catalogue price, a man's other messages a free message or
/// <see cref="MessagePrice.PaidMessage"/> coins, the rest nothing. What the sender pays the recipient
/// receives. Runs inside a writer lane's batch, so the check, the two balance moves, their ledger
/// entries, the message id and its mailbox entry commit together; a debit is conditional, so no
/// balance goes below zero whichever writers take from it at once. Writer lane thread.
/// </summary>
internal static class CoinRules
{
    public static Charge ChargeMessage(WriteSession s, long senderId, long recipientId, int msgType, GiftRow? gift, long now)
    {
        var from = senderId.ToString(CultureInfo.InvariantCulture);
        var to = recipientId.ToString(CultureInfo.InvariantCulture);
        var sender = ChatStore.Sender(s, senderId);
        if (sender is null)
            return new Charge(ChargeOutcome.CannotPay, 0);

        if (gift is not null)
        {
            if (sender.Coin < gift.Price || !ChatStore.Move(s, senderId, -gift.Price, LedgerType.GiftGiven, to, gift.Id, now))
                return new Charge(ChargeOutcome.CannotPay, 0);
            ChatStore.Move(s, recipientId, gift.Price, LedgerType.GiftReceived, from, gift.Id, now);
            return new Charge(ChargeOutcome.Accepted, gift.Price);
        }
        if (!MessagePrice.IsMetered(sender.Sex, msgType))
            return new Charge(ChargeOutcome.Accepted, 0);
        if (sender.Free > 0 && ChatStore.UseFreeMessage(s, senderId))
            return new Charge(ChargeOutcome.Accepted, 0);
        var price = MessagePrice.Of(sender.Sex, 0, msgType);
        if (sender.Coin < price || !ChatStore.Move(s, senderId, -price, LedgerType.MessageSent, to, "", now))
            return new Charge(ChargeOutcome.CannotPay, 0);
        ChatStore.Move(s, recipientId, price, LedgerType.MessageReceived, from, "", now);
        return new Charge(ChargeOutcome.Accepted, price);
    }
}
