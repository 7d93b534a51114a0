using Tmds.DBus.Protocol;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// The desktop's notification server on the session bus (the freedesktop "Notifications" interface):
/// shows and closes notifications. One connection, opened on first use. Any thread.
/// </summary>
internal sealed class FreedesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";

    private readonly DBusConnection connection;
    private readonly SemaphoreSlim connecting = new(1, 1);
    private bool connected;

    /// <param name="address">The bus address (the session bus's is in DBUS_SESSION_BUS_ADDRESS).</param>
    public FreedesktopNotifications(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        connection = new DBusConnection(address);
    }

    /// <summary>Shows a notification; returns the server's id for it.</summary>
    /// <exception cref="DBusExceptionBase">No bus, no notification server on it, or the server refused.</exception>
    public async Task<uint> NotifyAsync(string appName, string summary, string body)
    {
        await ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(NotifyMessage(appName, summary, body), static (Message message, object? _) =>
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

    private MessageBuffer NotifyMessage(string appName, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(appName);
        writer.WriteUInt32(0); // replaces no earlier notification
        writer.WriteString(""); // no icon: the server shows the application's
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>()); // no actions
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["category"] = "im.received" });
        writer.WriteInt32(-1); // the server's default display time
        return writer.CreateMessage();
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
                connected = true;
            }
        }
        finally
        {
            connecting.Release();
        }
    }
}
