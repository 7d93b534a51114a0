using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Conversation;

/// <summary>The list parameters of the chat list (the platform's, with the row template).</summary>
public sealed class ChatListParams : ListParams
{
}
