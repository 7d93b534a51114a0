using Pellamoor.Protocol;

namespace Pellamoor.Realtime;

/// <summary>The server's verdict on one sent message: the whole command-12 frame.</summary>
public sealed class SendStatusMsg
{
    /// <summary>Result code; 2 when the frame has none.</summary>
    public int code = 2;

    public int command = ChatCommands.SendStatus;

    /// <summary>The id of the message the verdict is about.</summary>
    public string? data;

    /// <summary>The server's text; not used.</summary>
    public string? msg;

    /// <summary>The coins this message cost its sender (0 when free); absent from an older service.</summary>
    public double? charged;
}
