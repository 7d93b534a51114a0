/*
 * Gives the notification tests a real session bus and a small notification service to talk to.
 * `PrivateBus` starts a dbus-daemon in a temporary directory and hands out the address it prints;
 * `NotificationServer` connects to that address, takes the service's name, answers the calls and
 * queues a `NotifyCall` for each one it handles. Tests read the queue through `Calls` and send
 * clicks the other way with `Click`. The bus has to be started first and should be disposed last,
 * as the server's connection runs over it.
 */
using System.Diagnostics;
using Pellamoor.Desktop.Services;
using Tmds.DBus.Protocol;

namespace Pellamoor.Desktop.Tests.Services;

/// <summary>One call the notification server received.</summary>
internal sealed record NotifyCall(string Member, string AppName, string Summary, string Body, uint Id, uint ReplacesId, string[] Actions, string? DesktopEntry);

/// <summary>A dbus-daemon on a socket of its own, ended with the test.</summary>
internal sealed class PrivateBus : IAsyncDisposable
{
    /// <summary>
    /// Owned by this object, as is the directory; both end in `DisposeAsync`.
    /// </summary>
    private readonly Process process;
    private readonly string directory;

    private PrivateBus(Process process, string directory, string address)
    {
        this.process = process;
        this.directory = directory;
        Address = address;
    }

    /// <summary>
    /// Limits the wait for the daemon's address, and the tests reuse it for their own waits.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public string Address { get; }

    public static async Task<PrivateBus> StartAsync()
    {
        var directory = Directory.CreateTempSubdirectory("pellamoor-bus-").FullName;
        var start = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // `--nofork` keeps the daemon in the process started here, so killing that process really
        // ends it; `--print-address=1` makes it write its address to standard output. The socket
        // lies in the new directory, so buses of parallel tests don't meet.
        foreach (var argument in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + Path.Combine(directory, "bus") })
            start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // `Process.Start` throws `Win32Exception` when the program can't be found, which is
            // turned into a hint on what to install.
            throw new InvalidOperationException("dbus-daemon is needed for this test (Debian package dbus-daemon; scripts/test.sh installs it)", e);
        }

        // The printed line also serves as the sign that the daemon is listening. The result is
        // null if the daemon ends without printing, and its error output then explains why.
        var address = await process.StandardOutput.ReadLineAsync().WaitAsync(Patience);
        if (string.IsNullOrEmpty(address))
            throw new InvalidOperationException("dbus-daemon printed no address: " + await process.StandardError.ReadToEndAsync());
        return new PrivateBus(process, directory, address);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the daemon must be gone before its directory, with the socket in it,
        // is deleted, and the process object is needed until the exit has been awaited.
        process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
        Directory.Delete(directory, recursive: true);
    }
}

/// <summary>Owns the notification service's name on the bus and records each call made to it.</summary>
internal sealed class NotificationServer : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Not 1, so that a test can tell the server's id from a small id counted on the app's side.
    /// </summary>
    public const uint FirstId = 41;

    private readonly DBusConnection connection;
    /// <summary>
    /// Holds the next id to give out. `Interlocked.Increment` returns the raised value, so one is
    /// taken off again: the first call moves 41 to 42 and yields 41. Replacements don't use up an
    /// id.
    /// </summary>
    private int nextId = (int)FirstId;

    /// <summary>Clicks each notification as soon as it is shown, as a user would (its default action).</summary>
    public bool ClickEveryNotification { get; init; }

    private NotificationServer(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// Unbounded, so `TryWrite` doesn't fail for want of a reader and a test may collect several
    /// calls afterwards, in the order they came.
    /// </summary>
    public System.Threading.Channels.Channel<NotifyCall> Calls { get; } = System.Threading.Channels.Channel.CreateUnbounded<NotifyCall>();

    /// <summary>As the user's click on the notification's body: the server's signal to every listener.</summary>
    public void Click(uint id)
    {
        using var writer = connection.GetMessageWriter();
        // A null destination makes the signal a broadcast. The signature `us` fixes the body: the
        // id first, then the action's key, written in that order.
        writer.WriteSignalHeader(null, FreedesktopNotifications.ObjectPath, FreedesktopNotifications.InterfaceName, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(FreedesktopNotifications.DefaultAction);
        connection.TrySendMessage(writer.CreateMessage());
    }

    public string Path => FreedesktopNotifications.ObjectPath;

    public bool HandlesChildPaths => false;

    public static async Task<NotificationServer> StartAsync(string address, bool clickEveryNotification = false)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new NotificationServer(connection) { ClickEveryNotification = clickEveryNotification };
        // The handler is in place before the name is requested, so a client that finds the name on
        // the bus also finds someone answering.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(FreedesktopNotifications.ServiceName);
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            // The signature is checked because the reads below depend on it; a `Notify` of another
            // shape falls through to the unknown-method error.
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
                {
                    var app = reader.ReadString();
                    var replaces = reader.ReadUInt32();
                    // This string isn't recorded, but it must be read to move the reader on to the
                    // summary. The reads follow the signature field by field, and only the closing
                    // `i` is left unread.
                    reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    var actions = reader.ReadArrayOfString();
                    var hints = reader.ReadDictionaryOfStringToVariantValue();
                    // A replacement keeps the id it replaces, as the servers do.
                    var id = replaces != 0 ? replaces : (uint)Interlocked.Increment(ref nextId) - 1;
                    // Null when the app sent no such hint.
                    var entry = hints.TryGetValue("desktop-entry", out var value) ? value.GetString() : null;
                    // Recorded before the reply goes out, so once the app has its answer the call
                    // is already in the queue.
                    Calls.Writer.TryWrite(new NotifyCall("Notify", app, summary, body, id, replaces, actions, entry));
                    ReplyId(context, id);
                    break;
                }

            case "CloseNotification":
                // The body is just the id; the fields that have no meaning for this call are left
                // empty.
                Calls.Writer.TryWrite(new NotifyCall("CloseNotification", "", "", "", reader.ReadUInt32(), 0, [], null));
                // An empty reply is still needed, as the caller may be waiting for the call to
                // finish.
                using (var writer = context.CreateReplyWriter(null))
                    context.Reply(writer.CreateMessage());
                break;

            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    public void Dispose() => connection.Dispose();

    private static void ReplyId(MethodContext context, uint id)
    {
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
    }
}
