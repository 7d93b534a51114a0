using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Realtime;

/// <summary>
/// Local notifications for new messages, posted through the platform's notification service (on the
/// desktop: desktop notifications, or a console line). The channel exists from the start, so nothing
/// posted before the permission prompt is dropped for want of it; the permission is asked for after
/// sign-in while the app is in front (<see cref="PrepareAfterSignIn"/>). Each notification names its
/// chat, and a click on it opens that chat. Failures are reported to the native bridge's diagnostic
/// text and the console log, never thrown. <see cref="SendNotification"/> may run on any thread; the
/// rest on the main loop.
/// </summary>
public sealed class MobileNotification
{
    /// <summary>Put in front of every posted text.</summary>
    public const string TextPrefix = "新消息";

    /// <summary>Seconds from posting until a notification fires.</summary>
    public const int FireDelaySeconds = 1;

    private readonly IConsoleLog log;
    private readonly Action<string>? setDiagnosticText;
    private MainLoop? waitingForForeground;

    private MobileNotification(AndroidNotifications androidNotifications, IConsoleLog log, Action<string>? setDiagnosticText)
    {
        this.androidNotifications = androidNotifications;
        this.log = log;
        this.setDiagnosticText = setDiagnosticText;
    }

    public static MobileNotification? instence { get => AppScope.Find<MobileNotification>(); private set => AppScope.Put(value); }

    /// <summary>The single instance, made by <see cref="Init"/> with the app's devices.</summary>
    public static MobileNotification Instance =>
        instence ?? throw new InvalidOperationException("MobileNotification.Init has not run");

    public AndroidNotifications androidNotifications { get; }

    public IosNotifications iosNotifications { get; } = new();

    /// <param name="notifications">The platform's local notifications.</param>
    /// <param name="permissions">The run-time permissions (the notification permission is asked for).</param>
    /// <param name="log">The console log.</param>
    /// <param name="setDiagnosticText">Sets the native bridge's diagnostic text, when there is one.</param>
    /// <param name="now">The local clock; the system's by default.</param>
    /// <param name="openChat">Opens the chat with the given peer id (a click on its notification); null opens nothing.</param>
    public static MobileNotification Init(
        ILocalNotifications notifications, IPermissionService permissions, IConsoleLog log,
        Action<string>? setDiagnosticText = null, Func<DateTime>? now = null, Action<string>? openChat = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        Reset();
        var android = new AndroidNotifications(notifications, permissions, log, now ?? (() => DateTime.Now)) { OpenChat = openChat };
        instence = new MobileNotification(android, log, setDiagnosticText);
        try
        {
            android.RegisterNotificationChannel();
        }
        catch (Exception e)
        {
            instence.Report(e);
        }

        return instence;
    }

    public static void Reset()
    {
        if (instence is { } old)
        {
            old.androidNotifications.Detach();
            old.StopWaiting();
        }

        instence = null;
    }

    /// <summary>
    /// After a sign-in: asks for the notification permission now when the app is in front, else on its
    /// return (a prompt behind the desktop would not be seen). Main loop.
    /// </summary>
    public void PrepareAfterSignIn(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!loop.IsPaused)
        {
            GetNotifications();
            return;
        }

        if (waitingForForeground is not null)
            return;
        waitingForForeground = loop;
        loop.OnApplicationPause += OnPauseWhileWaiting;
    }

    /// <summary>Posts one notification: the title, and "新消息" followed by <paramref name="msg"/>, firing a second from now.</summary>
    /// <param name="chatId">The chat it belongs to; its notifications replace each other and a click opens it.</param>
    public void SendNotification(string? title, string? msg, string? chatId = null)
    {
        try
        {
            androidNotifications.SendNotification(title ?? "", TextPrefix + msg, FireDelaySeconds, chatId);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>Asks for the notification permission and registers the channel.</summary>
    public void GetNotifications()
    {
        try
        {
            androidNotifications.RequestAuthorization();
            androidNotifications.RegisterNotificationChannel();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void OnPauseWhileWaiting(bool paused)
    {
        if (paused)
            return;
        StopWaiting();
        GetNotifications();
    }

    private void StopWaiting()
    {
        if (waitingForForeground is { } loop)
            loop.OnApplicationPause -= OnPauseWhileWaiting;
        waitingForForeground = null;
    }

    private void Report(Exception e)
    {
        setDiagnosticText?.Invoke("Notification" + e.Message);
        log.Error("[MobileNotification] failed: " + e.Message);
    }
}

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

/// <summary>The iOS side: nothing, the app ships for Android and the desktop.</summary>
public sealed class IosNotifications
{
}
