namespace Pellamoor.Realtime;

/// <summary>The type-dependent reference and coin amount of a message.</summary>
public sealed class Extras
{
    /// <summary>Gift id, or the id of the acknowledged or recalled message.</summary>
    public string? id;

    /// <summary>For a recall: the type of the recalled message; 0 otherwise.</summary>
    public int msgType;

    /// <summary>Coins attached: the gift's price, or the message price for a paid text or voice message.</summary>
    public double amount;
}
