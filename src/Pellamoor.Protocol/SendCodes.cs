namespace Pellamoor.Protocol;

/// <summary>
/// The result codes of a send status (command 12). Only <see cref="Accepted"/> and
/// <see cref="AcceptedOffline"/> mean the message was stored for its recipient and charged; every
/// other code charged nothing.
/// </summary>
public static class SendCodes
{
    /// <summary>Stored for the recipient; charged as the verdict's "charged" says.</summary>
    public const int Accepted = 10000;

    /// <summary>Stored for a recipient who is offline (an older service's form of <see cref="Accepted"/>).</summary>
    public const int AcceptedOffline = 10001;

    /// <summary>The sender cannot pay for the message.</summary>
    public const int CannotPay = 10022;

    /// <summary>Refused by an older service without a reason.</summary>
    public const int Refused = 10023;

    /// <summary>The frame's "from" is not the connected user.</summary>
    public const int WrongSender = 10030;

    /// <summary>No such recipient.</summary>
    public const int UnknownRecipient = 10031;

    /// <summary>A gift that is not in the catalogue.</summary>
    public const int UnknownGift = 10032;

    /// <summary>A message that is malformed: no id, an undefined type, content too long or of the wrong form.</summary>
    public const int BadMessage = 10033;

    /// <summary>A recall of a message the sender did not send to that peer.</summary>
    public const int CannotRecall = 10034;

    /// <summary>Too many messages in a short time; send again later.</summary>
    public const int TooFast = 10035;

    /// <summary>The recipient's mailbox is full; send again once they have read.</summary>
    public const int MailboxFull = 10036;

    /// <summary>A receipt that names no message of that peer.</summary>
    public const int NoSuchMessage = 10037;

    /// <summary>The service could not store the message; send it again with the same id.</summary>
    public const int NotStored = 10038;

    /// <summary>The recipient has blocked the sender.</summary>
    public const int Blocked = 10039;

    /// <summary>The sender already holds its share of the recipient's mailbox.</summary>
    public const int MailboxShareFull = 10040;

    /// <summary>True when the message was stored for its recipient.</summary>
    public static bool IsAccepted(int code) => code is Accepted or AcceptedOffline;
}
