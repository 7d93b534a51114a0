using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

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
