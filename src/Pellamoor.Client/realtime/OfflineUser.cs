namespace Pellamoor.Realtime;

/// <summary>The user a presence notice (command 10) is about.</summary>
public sealed class OfflineUser
{
    public string? userId;
}
