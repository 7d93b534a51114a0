namespace Pellamoor.Realtime;

/// <summary>
/// Delivery states of a message, the values of <see cref="ChatMsg.status"/>. Stored in the chat cache:
/// do not renumber. They only move forward (sending → delivered → read), except to failed or recalled.
/// </summary>
public static class ChatMsgStatus
{
    public const int Failed = -1;
    public const int Sending = 0;
    public const int Delivered = 1;
    public const int Read = 2;
    public const int Recalled = 3;
}
