using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>One local notification waiting for the next background tick.</summary>
public sealed class NoctificationMsg
{
    public string? title;
    public string? msg;

    /// <summary>The chat the message belongs to (the sender's id): a click on the notification opens it.</summary>
    public string? chatId;
}
