namespace Pellamoor.Protocol;

/// <summary>
/// What a message costs. A gift costs its catalogue price whoever sends it. A man's other ordinary
/// messages (text, voice, …) are metered: each uses one of his free messages while he has any, and
/// then costs <see cref="PaidMessage"/> coins. Everything else is free. What the sender pays, the
/// recipient receives.
/// </summary>
public static class MessagePrice
{
    /// <summary>Coins for a metered message once the free messages are used up.</summary>
    public const double PaidMessage = 10;

    /// <summary>The sex value of a male user.</summary>
    public const int Male = 1;

    /// <summary>True when a message of <paramref name="msgType"/> from a sender of <paramref name="sex"/> uses a free message or costs coins.</summary>
    public static bool IsMetered(int sex, int msgType) =>
        sex == Male && !ChatMsgTypes.IsControl(msgType) && msgType != ChatMsgTypes.Gift;

    /// <summary>The coins a metered or free message costs its sender now (a gift's price is the catalogue's).</summary>
    public static double Of(int sex, int freeMessages, int msgType) =>
        IsMetered(sex, msgType) && freeMessages <= 0 ? PaidMessage : 0;
}
