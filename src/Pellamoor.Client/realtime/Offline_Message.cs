namespace Pellamoor.Realtime;

/// <summary>The payload of a presence notice (command 10).</summary>
public sealed class Offline_Message
{
    /// <summary>Not used.</summary>
    public string? group;

    public OfflineUser? user;
}
