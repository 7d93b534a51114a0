using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>Messages received from the link, announced on the socket thread as each is routed to the store.</summary>
public interface IReceivedMessageSource
{
    event Action<ChatMsg>? MessageReceived;
}
