using System.Collections.Concurrent;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// Local notifications on the desktop: at its fire time a notification is shown through the session
/// bus's notification server when one answers, else written to the console as one line
/// ("notification: title: text"). A notification on a channel that was never registered cannot be
/// posted (as on the phone); one the user has not allowed is not shown (a console line says so).
/// A notification that fires while the window is in the foreground is also reported through
/// <see cref="NotificationReceived"/> on the main loop. A notification that names its chat (its intent
/// data) replaces the one shown before for that chat and offers to open it: the server's click
/// ("ActionInvoked") is reported through <see cref="NotificationOpened"/> on the main loop. Posting
/// from any thread; <paramref name="allowed"/> is asked on the main loop.
/// </summary>
internal sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    public const string AppName = "Pellamoor";

    /// <summary>The launcher entry the package installs (its file name without ".desktop"): the server takes the app's icon and name from it.</summary>
    public const string DesktopEntry = "org.pellamoor.Pellamoor";

    /// <summary>The label of the action that opens a notification's chat, for servers that show actions as buttons.</summary>
    public const string OpenLabel = "打开";

    private readonly IConsoleLog log;
    private readonly MainLoop loop;
    private readonly Func<bool> allowed;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, ITimer> scheduled = new();
    private readonly ConcurrentDictionary<int, uint> shown = new();
    // The server's id of the notification shown last for each chat, and what each server id shows.
    private readonly ConcurrentDictionary<string, uint> byChat = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<uint, (int Id, LocalNotification Notification)> byServerId = new();
    // A click whose signal overtook the reply to its Notify call: kept until the id is known. Guarded by clicksGate with byServerId's writes.
    private readonly HashSet<uint> earlyClicks = [];
    private readonly Lock clicksGate = new();
    // One notification goes to the server at a time, so two of one chat cannot both miss the one to replace.
    private readonly SemaphoreSlim showing = new(1, 1);
    private FreedesktopNotifications? bus;
    private int lastId;

    /// <param name="log">Where the console lines go.</param>
    /// <param name="loop">The main loop.</param>
    /// <param name="allowed">Whether the user allows notifications.</param>
    /// <param name="busAddress">The session bus; null or empty: console lines only.</param>
    /// <param name="time">The clock of fire times; the system's by default.</param>
    public DesktopNotifications(IConsoleLog log, MainLoop loop, Func<bool> allowed, string? busAddress, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(allowed);
        this.log = log;
        this.loop = loop;
        this.allowed = allowed;
        this.time = time ?? TimeProvider.System;
        if (!string.IsNullOrEmpty(busAddress))
        {
            bus = new FreedesktopNotifications(busAddress);
            bus.ActionInvoked += OnActionInvoked;
            bus.Closed += OnClosed;
        }
    }

    /// <summary>The session bus of this login, or null.</summary>
    public static string? SessionBusAddress => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

    /// <summary>A click reaches the running app (<see cref="NotificationOpened"/>); it never starts one, so no notification opened it.</summary>
    public (int Id, LocalNotification Notification)? LastNotificationIntent => null;

    public event Action<int, LocalNotification>? NotificationReceived;

    public event Action<int, LocalNotification>? NotificationOpened;

    /// <summary>Raised after a notification was shown, with its id and whether the bus's server showed it (else the console). Any thread.</summary>
    internal event Action<int, bool>? Shown;

    /// <summary>Notifications waiting for their fire time.</summary>
    internal int ScheduledCount => scheduled.Count;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        channels[channel.Id] = channel;
    }

    public int Send(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!channels.ContainsKey(notification.ChannelId))
            throw new InvalidOperationException($"notification channel '{notification.ChannelId}' is not registered");

        var id = Interlocked.Increment(ref lastId);
        var delay = notification.FireTime - time.GetLocalNow().DateTime;
        if (delay <= TimeSpan.Zero)
        {
            loop.Post(() => Fire(id, notification));
            return id;
        }

        var timer = time.CreateTimer(_ => Due(id, notification), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        scheduled[id] = timer;
        timer.Change(delay, Timeout.InfiniteTimeSpan);
        return id;
    }

    public void CancelAll()
    {
        foreach (var id in scheduled.Keys)
        {
            if (scheduled.TryRemove(id, out var timer))
                timer.Dispose();
        }

        foreach (var id in shown.Keys)
        {
            if (shown.TryRemove(id, out var serverId) && bus is { } current)
                _ = CloseAsync(current, serverId);
        }
    }

    public void Dispose()
    {
        foreach (var timer in scheduled.Values)
            timer.Dispose();
        scheduled.Clear();
        Interlocked.Exchange(ref bus, null)?.Dispose();
    }

    // The bus's thread.
    private void OnActionInvoked(uint serverId, string action)
    {
        (int Id, LocalNotification Notification) entry;
        lock (clicksGate)
        {
            if (!byServerId.TryGetValue(serverId, out entry))
            {
                // Another app's notification, or ours before our Notify call has returned: a few are kept.
                if (earlyClicks.Count >= 16)
                    earlyClicks.Clear();
                earlyClicks.Add(serverId);
                return;
            }
        }

        Opened(serverId, action, entry);
    }

    private void Opened(uint serverId, string action, (int Id, LocalNotification Notification) entry)
    {
        log.Info($"notification: {serverId} clicked ({action})");
        loop.Post(() => NotificationOpened?.Invoke(entry.Id, entry.Notification));
    }

    // The bus's thread.
    private void OnClosed(uint serverId)
    {
        if (!byServerId.TryRemove(serverId, out var entry))
            return;
        if (entry.Notification.IntentData is { } chat)
            byChat.TryRemove(KeyValuePair.Create(chat, serverId));
    }

    private void Due(int id, LocalNotification notification)
    {
        // A cancelled notification's timer may still run once: only one still scheduled fires.
        if (scheduled.TryRemove(id, out var timer))
        {
            timer.Dispose();
            loop.Post(() => Fire(id, notification));
        }
    }

    // Main loop.
    private void Fire(int id, LocalNotification notification)
    {
        if (!allowed())
        {
            log.Info($"notification: not shown (notifications are not allowed): {notification.Title}");
            return;
        }

        if (!loop.IsPaused)
            NotificationReceived?.Invoke(id, notification);
        _ = ShowAsync(id, notification);
    }

    private async Task ShowAsync(int id, LocalNotification notification)
    {
        if (Volatile.Read(ref bus) is { } current)
        {
            await showing.WaitAsync().ConfigureAwait(false);
            try
            {
                var chat = notification.IntentData;
                var replaces = chat is not null && byChat.TryGetValue(chat, out var previous) ? previous : 0u;
                var serverId = await current.NotifyAsync(
                    AppName, notification.Title, notification.Text, replaces,
                    chat is null ? [] : [FreedesktopNotifications.DefaultAction, OpenLabel], DesktopEntry).ConfigureAwait(false);
                if (replaces != 0 && replaces != serverId)
                    byServerId.TryRemove(replaces, out _);
                bool clickedAlready;
                lock (clicksGate)
                {
                    byServerId[serverId] = (id, notification);
                    clickedAlready = earlyClicks.Remove(serverId);
                }

                if (clickedAlready)
                    Opened(serverId, FreedesktopNotifications.DefaultAction, (id, notification));
                if (chat is not null)
                    byChat[chat] = serverId;
                shown[id] = serverId;
                Shown?.Invoke(id, true);
                return;
            }
            catch (Exception e)
            {
                // No bus or no notification server on it: the console from now on, said once.
                if (Interlocked.CompareExchange(ref bus, null, current) == current)
                {
                    current.Dispose();
                    log.Warning($"notification: the session bus has no notification server ({e.Message}); notifications go to the console");
                }
            }
            finally
            {
                showing.Release();
            }
        }

        log.Info($"notification: {notification.Title}: {notification.Text}");
        Shown?.Invoke(id, false);
    }

    private async Task CloseAsync(FreedesktopNotifications current, uint serverId)
    {
        try
        {
            await current.CloseAsync(serverId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Warning($"notification: closing {serverId} failed: {e.Message}");
        }
    }
}
