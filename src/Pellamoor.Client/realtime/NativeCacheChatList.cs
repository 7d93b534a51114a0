namespace Pellamoor.Realtime;

/// <summary>The saved chats list, in its order.</summary>
public sealed class NativeCacheChatList
{
    public List<ChatListModel>? chats;
}
