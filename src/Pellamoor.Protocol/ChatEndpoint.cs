namespace Pellamoor.Protocol;

/// <summary>The chat WebSocket's address: <c>ws://host:port/ws?token=…&amp;id=…&amp;ack=1</c>.</summary>
public static class ChatEndpoint
{
    public const string Path = "/ws";
    public const string TokenParameter = "token";
    public const string UserParameter = "id";

    /// <summary>
    /// "ack=1": the app acknowledges each message it has stored (command 21), so the service keeps a
    /// message until then. The service confirms with "ack":1 in its first frame.
    /// </summary>
    public const string AckParameter = "ack";
}
