namespace Pellamoor.Protocol;

/// <summary>WebSocket close codes of the chat beyond the standard ones.</summary>
public static class CloseCodes
{
    /// <summary>The service is stopping (the standard "going away").</summary>
    public const int GoingAway = 1001;

    /// <summary>The connection's access token expired or was revoked: renew the login, then reconnect.</summary>
    public const int TokenInvalid = 4001;
}
