using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// The notification channel and the notifications as the phone system gets them. Posting runs on any
/// thread; the rest on the main loop.
/// </summary>
public sealed class AndroidNotifications
{
    public const string ChannelId = "m_ChannelID";
    public const string ChannelName = "m_ChannelName";
    public const string ChannelDescription = "m_ChannelDescription";
    public const int ChannelImportance = 3;
    public const string SmallIcon = "icon_48";
    public const string LargeIcon = "logo2";

    private readonly ILocalNotifications notifications;
    private readonly IPermissionService permissions;
    private readonly IConsoleLog log;
    private readonly Func<DateTime> now;

    public AndroidNotifications(ILocalNotifications notifications, IPermissionService permissions, IConsoleLog log, Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(now);
        this.notifications = notifications;
        this.permissions = permissions;
        this.log = log;
        this.now = now;
    }

    /// <summary>Asks for the notification permission unless it is granted; the answer is not waited for.</summary>
    public void RequestAuthorization()
    {
        if (!permissions.HasUserAuthorizedPermission(Permissions.PostNotifications))
            permissions.RequestUserPermission(Permissions.PostNotifications, new PermissionCallbacks());
    }

    /// <summary>Opens the chat of a clicked notification, by the peer's id; null opens nothing.</summary>
    public Action<string>? OpenChat { get; init; }

    /// <summary>Registers the channel and listens for notifications that fire while the app runs and for clicks on them.</summary>
    public void RegisterNotificationChannel()
    {
        notifications.RegisterChannel(new NotificationChannel(ChannelId, ChannelName, ChannelDescription, ChannelImportance));

        // Registering again must not double the handlers.
        notifications.NotificationReceived -= OnReceivedNotificationHandler;
        notifications.NotificationReceived += OnReceivedNotificationHandler;
        notifications.NotificationOpened -= OnOpenedNotificationHandler;
        notifications.NotificationOpened += OnOpenedNotificationHandler;
    }

    /// <summary>Posts a notification on the channel, firing <paramref name="fireTimeInSeconds"/> from now (local clock).</summary>
    /// <param name="chatId">The chat it belongs to, carried as its intent data.</param>
    public void SendNotification(string title, string text, int fireTimeInSeconds, string? chatId = null) =>
        notifications.Send(new LocalNotification(
            title, text, now().AddSeconds(fireTimeInSeconds), ChannelId, SmallIcon, LargeIcon, AutoCancel: true, IntentData: chatId));

    /// <summary>The user clicked a notification: its chat opens. Intent data that is not a plain id is refused with a log line.</summary>
    public void OnOpenedNotificationHandler(int id, LocalNotification data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.IntentData is not { } chatId || !PlainId.IsPlain(chatId))
        {
            log.Info($"[MobileNotification] notification {id} opened; it names no chat");
            return;
        }

        log.Info($"[MobileNotification] notification {id} opened: chat {chatId}");
        OpenChat?.Invoke(chatId);
    }

    /// <summary>A notification fired while the app runs: logs it and the one that opened the app, then clears them all.</summary>
    public void OnReceivedNotificationHandler(int id, LocalNotification data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The body is a message's text: only its length is logged.
        log.Info($"[MobileNotification] Received notification Id: {id}, Title: {data.Title}, Body: {data.Text?.Length ?? 0} characters, Channel: {data.ChannelId}");
        if (notifications.LastNotificationIntent is { } intent)
            log.Info($"[MobileNotification] Last notification intent data: {intent.Notification.IntentData}, Id: {intent.Id}");
        else
            log.Info("[MobileNotification] GetLastNotificationIntent failed");

        // It fired, which is what the platform reports it for.
        log.Info($"[MobileNotification] Notification {id} status: Delivered");
        notifications.CancelAll();
    }

    internal void Detach()
    {
        notifications.NotificationReceived -= OnReceivedNotificationHandler;
        notifications.NotificationOpened -= OnOpenedNotificationHandler;
    }
}
