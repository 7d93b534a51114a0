using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// What the message store needs from the rest of the app: the signed-in user, the data directory,
/// the link's outgoing side, the haptic cue and the recharge prompt. The composition root gives
/// the app's; tests give their own. Main loop only.
/// </summary>
public interface IChatStoreHost
{
    /// <summary>The signed-in user, or null while signed out.</summary>
    User? OwnUser { get; }

    /// <summary>The persistent data directory the chat cache lives under, or null before start-up.</summary>
    string? CachePath { get; }

    /// <summary>Sends one text frame over the link (or queues it there).</summary>
    void SendFrame(string json);

    /// <summary>The cue for a new incoming message.</summary>
    void PlayNewMessageCue();

    /// <summary>A paid message could not be paid for.</summary>
    void ShowRechargePrompt();

    /// <summary>Tells the user something about their stored chats (a short toast).</summary>
    void ShowNotice(string text);
}
