namespace Pellamoor.Realtime;

/// <summary>
/// The saved outbox: every frame sent but not yet answered by the server, oldest first, resent with
/// the same ids after the next sign-in.
/// </summary>
public sealed class ChatOutboxRecord
{
    public List<ChatMsg>? frames;
}
