using Tmds.DBus.Protocol;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// The desktop's notification server on the session bus (the freedesktop "Notifications" interface):
/// shows, replaces and closes notifications, and reports the server's "ActionInvoked" (a click on a
/// notification or one of its actions) and "NotificationClosed" signals. One connection, opened on
/// first use; the signals are watched from then on and reported on the bus's threads. Any thread.
/// </summary>
internal sealed class FreedesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";

    /// <summary>The action a click on the notification's body invokes.</summary>
    public const string DefaultAction = "default";

    private readonly DBusConnection connection;
    private readonly SemaphoreSlim connecting = new(1, 1);
    private bool connected;

    /// <param name="address">The bus address (the session bus's is in DBUS_SESSION_BUS_ADDRESS).</param>
    public FreedesktopNotifications(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        connection = new DBusConnection(address);
    }

    /// <summary>Raised with the server's id and the action's key when the user clicks a notification or one of its actions.</summary>
    public event Action<uint, string>? ActionInvoked;

    /// <summary>Raised with the server's id when a notification is gone (expired, dismissed, closed).</summary>
    public event Action<uint>? Closed;

    /// <summary>Shows a notification, in place of the one with <paramref name="replacesId"/> when not 0; returns the server's id for it.</summary>
    /// <param name="actions">Pairs of action key and label; <see cref="DefaultAction"/> is the click on the body.</param>
    /// <param name="desktopEntry">The launcher entry's name, so the server shows the app's icon and name.</param>
    /// <exception cref="DBusExceptionBase">No bus, no notification server on it, or the server refused.</exception>
    public async Task<uint> NotifyAsync(string appName, string summary, string body, uint replacesId = 0, IReadOnlyList<string>? actions = null, string? desktopEntry = null)
    {
        await ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(NotifyMessage(appName, replacesId, summary, body, actions ?? [], desktopEntry), static (Message message, object? _) =>
        {
            var reader = message.GetBodyReader();
            return reader.ReadUInt32();
        }, null).ConfigureAwait(false);
    }

    /// <summary>Closes a shown notification.</summary>
    public async Task CloseAsync(uint id)
    {
        await ConnectAsync().ConfigureAwait(false);
        await connection.CallMethodAsync(CloseMessage(id)).ConfigureAwait(false);
    }

    public void Dispose()
    {
        connection.Dispose();
        connecting.Dispose();
    }

    private MessageBuffer NotifyMessage(string appName, uint replacesId, string summary, string body, IReadOnlyList<string> actions, string? desktopEntry)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(appName);
        writer.WriteUInt32(replacesId);
        writer.WriteString(""); // no icon: the server shows the application's
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(actions.ToArray());
        var hints = new Dictionary<string, VariantValue> { ["category"] = "im.received" };
        if (desktopEntry is not null)
            hints["desktop-entry"] = desktopEntry;
        writer.WriteDictionary(hints);
        writer.WriteInt32(-1); // the server's default display time
        return writer.CreateMessage();
    }

    private async Task WatchAsync(string member, MessageValueReader<(uint, string)> read, Action<uint, string> handle)
    {
        var rule = new MatchRule { Type = MessageType.Signal, Interface = InterfaceName, Member = member, Path = ObjectPath };
        await connection.AddMatchAsync(rule, read, (Notification<(uint Id, string Key)> signal) =>
        {
            // Without a value it is the connection closing: nothing more will come.
            if (signal.HasValue)
                handle(signal.Value.Id, signal.Value.Key);
        }, emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false);
    }

    private MessageBuffer CloseMessage(uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private async Task ConnectAsync()
    {
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!connected)
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                // Watched before the first notification goes out, so no click on it is missed.
                await WatchAsync("ActionInvoked", static (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    return (reader.ReadUInt32(), reader.ReadString());
                }, (id, action) => ActionInvoked?.Invoke(id, action)).ConfigureAwait(false);
                await WatchAsync("NotificationClosed", static (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    return (reader.ReadUInt32(), "");
                }, (id, _) => Closed?.Invoke(id)).ConfigureAwait(false);
                connected = true;
            }
        }
        finally
        {
            connecting.Release();
        }
    }
}
