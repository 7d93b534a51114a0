namespace Pellamoor.Platform.Services;

/// <summary>A notification channel (id, shown name, description, importance 0–4, 3 the default).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance = 3);

/// <summary>One local notification, fired at <see cref="FireTime"/> (local clock).</summary>
public sealed record LocalNotification(
    string Title,
    string Text,
    DateTime FireTime,
    string ChannelId,
    string? SmallIcon = null,
    string? LargeIcon = null,
    bool AutoCancel = true,
    string? IntentData = null);

/// <summary>
/// Local notifications with channels. Posting from any thread is allowed (the background task posts
/// off the loop); <see cref="NotificationReceived"/> and <see cref="NotificationOpened"/> are raised on
/// the main loop. Notifications with the same <see cref="LocalNotification.IntentData"/> replace each
/// other where the platform can show them so.
/// </summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules <paramref name="notification"/>; returns its id. Throws when it cannot be posted.</summary>
    int Send(LocalNotification notification);

    void CancelAll();

    /// <summary>The notification that opened the app, or null.</summary>
    (int Id, LocalNotification Notification)? LastNotificationIntent { get; }

    /// <summary>A notification fired while the app runs (its id and content).</summary>
    event Action<int, LocalNotification>? NotificationReceived;

    /// <summary>The user clicked a shown notification (its id and content, the chat in its intent data); raised on the main loop.</summary>
    event Action<int, LocalNotification>? NotificationOpened;
}
