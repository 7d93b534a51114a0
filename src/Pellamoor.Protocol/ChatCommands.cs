namespace Pellamoor.Protocol;

/// <summary>
/// The command codes of chat frames. The app's frames carry theirs as "cmd", the service's as
/// "command".
/// </summary>
public static class ChatCommands
{
    /// <summary>The service's keep-alive; the app does not act on it beyond counting the link alive.</summary>
    public const int KeepAlive = 0;

    /// <summary>A user's presence changed.</summary>
    public const int Presence = 10;

    /// <summary>A message (also a receipt or a recall), either way.</summary>
    public const int Message = 11;

    /// <summary>The service's verdict on one sent message.</summary>
    public const int SendStatus = 12;

    /// <summary>The app asks for the messages kept for it.</summary>
    public const int OfflineRequest = 19;

    /// <summary>One page of kept messages, grouped by sender.</summary>
    public const int OfflineMessages = 20;

    /// <summary>The app has stored these messages durably: the service may forget them.</summary>
    public const int Ack = 21;

    /// <summary>The last frame of an answer to <see cref="OfflineRequest"/>.</summary>
    public const int AnswerComplete = 22;
}
