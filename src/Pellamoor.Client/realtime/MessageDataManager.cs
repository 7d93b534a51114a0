namespace Pellamoor.Realtime;

/// <summary>
/// The message store. For now only what the shell and the login use exists: the flag that asks for
/// the chat cache on the next opening of the link, <see cref="Init"/> (reported through
/// <see cref="Called"/>), and the total unread count with its event for the bottom menu's badge. The
/// chats, histories and receipts arrive with the real-time work. Main loop only.
/// </summary>
public sealed class MessageDataManager
{
    private static MessageDataManager? instance;
    private bool isNeedGetCacheFromMemory = true;
    private int allNewMsgCount;
    private bool needUpdateMsgCount;

    /// <summary>Raised with the total unread count, once per frame at most, when it changed.</summary>
    public event Action<int>? NewMsgTotalCountChangeAction;

    /// <summary>Raised with the operation's name after each call ("Init", "IsNeedGetCacheFromMemory=True").</summary>
    public event Action<string>? Called;

    /// <summary>The single instance, created on first use.</summary>
    public static MessageDataManager GetInstance() => instance ??= new MessageDataManager();

    public static void Reset() => instance = null;

    /// <summary>The chat cache is still to be loaded for this sign-in.</summary>
    public bool IsNeedGetCacheFromMemory
    {
        get => isNeedGetCacheFromMemory;
        set
        {
            isNeedGetCacheFromMemory = value;
            Called?.Invoke(nameof(IsNeedGetCacheFromMemory) + "=" + value);
        }
    }

    /// <summary>The total unread count; a real change is announced on the next <see cref="Update"/>.</summary>
    public int AllNewMsgCount
    {
        get => allNewMsgCount;
        set
        {
            if (allNewMsgCount == value)
                return;
            allNewMsgCount = value;
            needUpdateMsgCount = true;
        }
    }

    /// <summary>Takes a message routed from a received frame. Any thread (the socket thread).</summary>
    public void ReceiveWsNetMsg(ChatMsg msg) => ArgumentNullException.ThrowIfNull(msg);

    /// <summary>Takes a send status routed from a received frame. Any thread (the socket thread).</summary>
    public void ReceiveSendStatus(SendStatusMsg msg) => ArgumentNullException.ThrowIfNull(msg);

    /// <summary>The profiles of chat partners by user id (from the feed, profiles and chat rows).</summary>
    public Dictionary<string, Service.MainPageUserInfo> m_ChatUserInfos { get; } = new(StringComparer.Ordinal);

    /// <summary>Stores or replaces the profile under its id.</summary>
    public void AddUserInfo(Service.MainPageUserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        m_ChatUserInfos[userInfo.id] = userInfo;
    }

    /// <summary>Runs on every opening of the link.</summary>
    public void Init() => Called?.Invoke(nameof(Init));

    /// <summary>
    /// Once per frame: announces a changed total. Without a listener the change stays pending until
    /// one is added, so a badge created later still learns it.
    /// </summary>
    public void Update()
    {
        if (!needUpdateMsgCount || NewMsgTotalCountChangeAction is null)
            return;
        needUpdateMsgCount = false;
        NewMsgTotalCountChangeAction(allNewMsgCount);
    }
}
