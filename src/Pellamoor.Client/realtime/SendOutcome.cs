namespace Pellamoor.Realtime;

/// <summary>What the store does with a message after a send status.</summary>
public enum SendOutcome
{
    /// <summary>Stored for the recipient: delivered.</summary>
    Delivered,

    /// <summary>Refused: failed, the reason shown; a resend is decided afresh.</summary>
    Refused,

    /// <summary>Not stored, nothing decided: sent again with the same id after a pause.</summary>
    Retry,
}
