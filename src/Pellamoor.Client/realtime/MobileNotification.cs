using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>
/// Local notifications for new messages, posted through the platform's notification service (on the
/// desktop: desktop notifications, or a console line). Failures are reported to the native bridge's
/// diagnostic text and the console log, never thrown. <see cref="SendNotification"/> may run on any
/// thread; <see cref="GetNotifications"/> on the main loop.
/// </summary>
public sealed class MobileNotification
{
    /// <summary>Put in front of every posted text.</summary>
    public const string TextPrefix = "新消息";

    /// <summary>Seconds from posting until a notification fires.</summary>
    public const int FireDelaySeconds = 1;

    private readonly IConsoleLog log;
    private readonly Action<string>? setDiagnosticText;

    private MobileNotification(AndroidNotifications androidNotifications, IConsoleLog log, Action<string>? setDiagnosticText)
    {
        this.androidNotifications = androidNotifications;
        this.log = log;
        this.setDiagnosticText = setDiagnosticText;
    }

    public static MobileNotification? instence { get; private set; }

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
    public static MobileNotification Init(
        ILocalNotifications notifications, IPermissionService permissions, IConsoleLog log,
        Action<string>? setDiagnosticText = null, Func<DateTime>? now = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        Reset();
        instence = new MobileNotification(new AndroidNotifications(notifications, permissions, log, now ?? (() => DateTime.Now)), log, setDiagnosticText);
        return instence;
    }

    public static void Reset()
    {
        instence?.androidNotifications.Detach();
        instence = null;
    }

    /// <summary>Posts one notification: the title, and "新消息" followed by <paramref name="msg"/>, firing a second from now.</summary>
    public void SendNotification(string? title, string? msg)
    {
        try
        {
            androidNotifications.SendNotification(title ?? "", TextPrefix + msg, FireDelaySeconds);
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

    /// <summary>Registers the channel and listens for notifications that fire while the app runs.</summary>
    public void RegisterNotificationChannel()
    {
        notifications.RegisterChannel(new NotificationChannel(ChannelId, ChannelName, ChannelDescription, ChannelImportance));

        // Registering again must not double the handler.
        notifications.NotificationReceived -= OnReceivedNotificationHandler;
        notifications.NotificationReceived += OnReceivedNotificationHandler;
    }

    /// <summary>Posts a notification on the channel, firing <paramref name="fireTimeInSeconds"/> from now (local clock).</summary>
    public void SendNotification(string title, string text, int fireTimeInSeconds) =>
        notifications.Send(new LocalNotification(
            title, text, now().AddSeconds(fireTimeInSeconds), ChannelId, SmallIcon, LargeIcon, AutoCancel: true));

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

    internal void Detach() => notifications.NotificationReceived -= OnReceivedNotificationHandler;
}

/// <summary>The iOS side: nothing, the app ships for Android and the desktop.</summary>
public sealed class IosNotifications
{
}
