using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>One entry of the chats list. Main loop only.</summary>
public sealed class ChatListModel
{
    /// <summary>The peer's user id; "0" is the system account.</summary>
    public string? chatId;

    /// <summary>The peer's profile, once known.</summary>
    public MainPageUserInfo? userInfo;

    /// <summary>The newest ordinary message of the chat, sent or received.</summary>
    public ChatMsg? lastMsg;

    /// <summary>Received messages not yet acknowledged by an own read receipt.</summary>
    public int UnReadMsgCount;

    public int GetUnReadMsgCount() => UnReadMsgCount;

    public ChatMsg? GetLastMsg() => lastMsg;
}
