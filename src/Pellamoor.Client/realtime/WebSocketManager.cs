namespace Pellamoor.Realtime;

/// <summary>
/// The real-time link to the chat server. For now only the entry points that start-up, the login
/// manager and the API client call exist: they keep the credentials and report each call through
/// <see cref="Called"/>; the socket, the heartbeat and the restarts arrive with the real-time work.
/// Main loop only.
/// </summary>
public sealed class WebSocketManager
{
    private WebSocketManager(string wsurl) => this.wsurl = wsurl;

    public static WebSocketManager? instence { get; private set; }

    /// <summary>The chat endpoint URL (a setting).</summary>
    public string wsurl { get; }

    public string userId { get; private set; } = "";

    public string token { get; private set; } = "";

    /// <summary>Raised with the operation's name after each call ("WSConnect", "LoginOut").</summary>
    public event Action<string>? Called;

    public static WebSocketManager Init(string chatUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(chatUrl);
        instence = new WebSocketManager(chatUrl);
        return instence;
    }

    public static void Reset() => instence = null;

    /// <summary>Keeps the login token and the own user id for the link.</summary>
    public void WSConnect(string token, string id)
    {
        this.token = token ?? "";
        userId = id ?? "";
        Called?.Invoke(nameof(WSConnect));
    }

    /// <summary>Sends one text frame, or queues it and restarts the link.</summary>
    public void SendWebSocketMessage(string msg) => ArgumentNullException.ThrowIfNull(msg);

    public void HeartbeatForBgRun(int deltaTime) { }

    /// <summary>Forgets the credentials.</summary>
    public void LoginOut()
    {
        token = "";
        userId = "";
        Called?.Invoke(nameof(LoginOut));
    }
}
