namespace Pellamoor.Protocol;

/// <summary>
/// The kinds of a chat message. Sent on the wire and stored in the app's chat cache: do not renumber.
/// Ordinary messages (0 to <see cref="LastOrdinary"/>) enter a chat history and may cost coins;
/// control messages (read receipts and recalls) change a message already sent and are never charged.
/// </summary>
public static class ChatMsgTypes
{
    public const int Text = 0;
    public const int Image = 1;
    public const int Voice = 2;
    public const int Video = 3;
    public const int Music = 4;
    public const int News = 5;
    public const int Gift = 6;
    public const int Picture = 7;
    public const int ReadStatus = 98;
    public const int Recall = 99;

    /// <summary>The highest type of an ordinary message; every type above it is a control message.</summary>
    public const int LastOrdinary = 89;

    /// <summary>True for read receipts and recalls: they change a stored message and never enter a history.</summary>
    public static bool IsControl(int type) => type > LastOrdinary;

    /// <summary>True for a type this protocol defines; anything else is refused by the service.</summary>
    public static bool IsDefined(int type) => type is >= Text and <= Picture or ReadStatus or Recall;
}
