using System.Text;
using Tmds.DBus.Protocol;

namespace Pellamoor.Desktop.Services;

/// <summary>Where the app keeps one secret of its own outside the settings file.</summary>
public interface ILoginSecrets
{
    /// <summary>The secret, or null when none is kept.</summary>
    Task<string?> ReadAsync();

    /// <summary>Keeps <paramref name="secret"/> in place of any earlier one.</summary>
    Task WriteAsync(string secret);

    /// <summary>Forgets the secret; nothing happens when none is kept.</summary>
    Task DeleteAsync();
}

/// <summary>
/// The desktop session's key store (the freedesktop Secret Service on the session bus, as the
/// desktop's keyring daemons offer it): one item in the default collection, found by the
/// application's name and the data directory, so two installations keep separate secrets. The
/// secret travels over the "plain" session, as it does between processes of one user on the bus.
/// A collection that is locked, or any step that would need the user to answer a prompt, counts as
/// no key store. One connection, opened by <see cref="OpenAsync"/>. Any thread.
/// </summary>
public sealed class SecretServiceKeyring : ILoginSecrets, IDisposable
{
    public const string ServiceName = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string NoPrompt = "/";

    private readonly DBusConnection connection;
    private readonly Dictionary<string, string> attributes;
    private ObjectPath session;

    private SecretServiceKeyring(DBusConnection connection, string account)
    {
        this.connection = connection;
        attributes = new Dictionary<string, string>(StringComparer.Ordinal) { ["application"] = "pellamoor", ["data-dir"] = account };
    }

    /// <summary>
    /// Connects to the key store on the bus at <paramref name="address"/> for the installation named
    /// <paramref name="account"/> (its data directory).
    /// </summary>
    /// <exception cref="KeyringUnavailableException">No bus, no key store on it, or a locked one.</exception>
    public static async Task<SecretServiceKeyring> OpenAsync(string? address, string account)
    {
        if (string.IsNullOrEmpty(address))
            throw new KeyringUnavailableException("no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(address);
        var keyring = new SecretServiceKeyring(connection, account);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            keyring.session = await keyring.OpenSessionAsync().ConfigureAwait(false);
            // The default collection must be there and open: a prompt to unlock it is not for this app to raise.
            if (await keyring.CollectionLockedAsync().ConfigureAwait(false))
                throw new KeyringUnavailableException("the default keyring is locked");
            return keyring;
        }
        catch (Exception e) when (e is not KeyringUnavailableException)
        {
            keyring.Dispose();
            throw KeyringUnavailableException.From(e);
        }
        catch
        {
            keyring.Dispose();
            throw;
        }
    }

    public async Task<string?> ReadAsync()
    {
        try
        {
            var (unlocked, locked) = await SearchAsync().ConfigureAwait(false);
            if (unlocked.Length == 0)
                return locked.Length == 0 ? null : throw new KeyringUnavailableException("the item is locked");
            var value = await connection.CallMethodAsync(Call(unlocked[0], ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(session)),
                static (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    reader.AlignStruct();
                    reader.ReadObjectPath();
                    reader.ReadArrayOfByte();
                    return reader.ReadArrayOfByte();
                }, null).ConfigureAwait(false);
            return Encoding.UTF8.GetString(value);
        }
        catch (Exception e) when (e is not KeyringUnavailableException)
        {
            throw KeyringUnavailableException.From(e);
        }
    }

    public async Task WriteAsync(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        try
        {
            var prompt = await connection.CallMethodAsync(Call(DefaultCollection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
            {
                var properties = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Label");
                w.WriteVariantString("Pellamoor login");
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Attributes");
                w.WriteSignature("a{ss}");
                WriteAttributes(ref w);
                w.WriteDictionaryEnd(properties);
                w.WriteStructureStart();
                w.WriteObjectPath(session);
                w.WriteArray(Array.Empty<byte>());
                w.WriteArray(Encoding.UTF8.GetBytes(secret));
                w.WriteString("text/plain; charset=utf8");
                // Replaces the item with the same attributes.
                w.WriteBool(true);
            }), static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadObjectPath();
                return reader.ReadObjectPathAsString();
            }, null).ConfigureAwait(false);
            if (prompt != NoPrompt)
                throw new KeyringUnavailableException("the keyring asks the user before it stores anything");
        }
        catch (Exception e) when (e is not KeyringUnavailableException)
        {
            throw KeyringUnavailableException.From(e);
        }
    }

    public async Task DeleteAsync()
    {
        try
        {
            var (unlocked, _) = await SearchAsync().ConfigureAwait(false);
            foreach (var item in unlocked)
                await connection.CallMethodAsync(Call(item, ItemInterface, "Delete", null, null)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not KeyringUnavailableException)
        {
            throw KeyringUnavailableException.From(e);
        }
    }

    public void Dispose() => connection.Dispose();

    private Task<ObjectPath> OpenSessionAsync() =>
        connection.CallMethodAsync(Call(ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
        {
            w.WriteString("plain");
            w.WriteVariantString("");
        }), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadVariantValue();
            return reader.ReadObjectPath();
        }, null);

    private Task<bool> CollectionLockedAsync() =>
        connection.CallMethodAsync(Call(DefaultCollection, "org.freedesktop.DBus.Properties", "Get", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(CollectionInterface);
            w.WriteString("Locked");
        }), static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetBool(), null);

    private Task<(ObjectPath[] Unlocked, ObjectPath[] Locked)> SearchAsync() =>
        connection.CallMethodAsync(Call(ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w)), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            return (reader.ReadArrayOfObjectPath(), reader.ReadArrayOfObjectPath());
        }, null);

    private void WriteAttributes(ref MessageWriter w)
    {
        var dictionary = w.WriteDictionaryStart();
        foreach (var (key, value) in attributes)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(key);
            w.WriteString(value);
        }
        w.WriteDictionaryEnd(dictionary);
    }

    // The writer is a struct: the body must write to this one, not to a copy.
    private delegate void BodyWriter(ref MessageWriter writer);

    private MessageBuffer Call(string path, string @interface, string member, string? signature, BodyWriter? body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, path, @interface, member, signature, MessageFlags.None);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }
}

/// <summary>The key store cannot be used now: no bus, no key store on it, a locked one, or a failed call.</summary>
public sealed class KeyringUnavailableException(string message, Exception? inner = null) : Exception(message, inner)
{
    public static KeyringUnavailableException From(Exception e) => new(
        e is DBusErrorReplyException reply ? reply.ErrorName + ": " + reply.ErrorMessage : e.GetBaseException().Message, e);
}
