using System.Globalization;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>Outcome of charging one ordinary message.</summary>
internal enum ChargeOutcome
{
    /// <summary>Paid (or free) and recorded; deliver it.</summary>
    Accepted,

    /// <summary>The sender cannot pay; nothing moved.</summary>
    CannotPay,

    /// <summary>The same sender already sent this id; it was charged and delivered then.</summary>
    Duplicate,
}

/// <summary>What a message cost: the amount credited to the recipient travels in the delivered extras.</summary>
internal sealed record Charge(ChargeOutcome Outcome, double Amount);

/// <summary>
/// The price of a message. A gift costs its catalogue price whoever sends it; a male sender's
/// text or voice message uses up a free message first and then costs
/// <see cref="MessagePrice"/> coins; everything else is free. What the sender pays the recipient
/// receives. The check, the two balance moves, their ledger entries and the message id are one
/// transaction. Any thread.
/// </summary>
internal sealed class CoinRules(Database db, ServiceClockAccessor clock)
{
    public const double MessagePrice = 10;

    public Charge ChargeMessage(long senderId, long recipientId, string messageId, int msgType, GiftRow? gift)
    {
        var now = clock.Now();
        var from = senderId.ToString(CultureInfo.InvariantCulture);
        var to = recipientId.ToString(CultureInfo.InvariantCulture);
        return db.InTransaction((c, tx) =>
        {
            if (Database.Scalar(c, "SELECT 1 FROM chat_messages WHERE from_id = $f AND msg_id = $m", tx, ("$f", from), ("$m", messageId)) is not null)
                return new Charge(ChargeOutcome.Duplicate, 0);
            var sender = AccountStore.Find(c, tx, senderId);
            if (sender is null)
                return new Charge(ChargeOutcome.CannotPay, 0);

            double amount = 0;
            if (gift is not null)
            {
                if (sender.Coin < gift.Price)
                    return new Charge(ChargeOutcome.CannotPay, 0);
                amount = gift.Price;
                WalletStore.Move(c, tx, senderId, -amount, LedgerType.GiftGiven, to, gift.Id, now);
                WalletStore.Move(c, tx, recipientId, amount, LedgerType.GiftReceived, from, gift.Id, now);
            }
            else if (sender.Sex == 1)
            {
                if (sender.Free > 0)
                {
                    Database.Execute(c, "UPDATE users SET free = free - 1 WHERE id = $u", tx, ("$u", senderId));
                }
                else
                {
                    if (sender.Coin < MessagePrice)
                        return new Charge(ChargeOutcome.CannotPay, 0);
                    amount = MessagePrice;
                    WalletStore.Move(c, tx, senderId, -amount, LedgerType.MessageSent, to, "", now);
                    WalletStore.Move(c, tx, recipientId, amount, LedgerType.MessageReceived, from, "", now);
                }
            }
            ChatStore.Record(c, tx, from, messageId, to, msgType, now);
            return new Charge(ChargeOutcome.Accepted, amount);
        });
    }
}

/// <summary>Reads the service clock in whole seconds (lets the coin rules stay free of the web layer).</summary>
internal sealed class ServiceClockAccessor(Api.ServiceClock clock)
{
    public long Now() => clock.UnixSeconds();
}
