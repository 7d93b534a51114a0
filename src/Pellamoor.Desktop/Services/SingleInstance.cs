using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>What a later start asks of the running app: to come to the front, and maybe to open a chat.</summary>
internal sealed record InstanceRequest(string? ChatId);

/// <summary>
/// One app per data directory. The first start takes an exclusive lock on "instance.lock" in the data
/// directory (held until the process ends, so a crash frees it) and listens on a local socket beside
/// it; a later start finds the lock taken, hands its request ("raise", or "open-chat ID") to the
/// running app over the socket and ends. Two data directories are two apps. The socket is a Unix
/// domain socket, in the data directory when its path is short enough, else in the runtime directory
/// under a name made from the data directory. <see cref="RequestArrived"/> is raised on a worker thread.
/// </summary>
internal sealed class SingleInstance : IDisposable
{
    public const string LockName = "instance.lock";
    public const string SocketName = "instance.sock";

    // sun_path holds 108 bytes with its terminating zero on Linux, 104 on macOS.
    private const int MaxSocketPath = 100;
    private const int MaxRequestBytes = 256;

    private readonly FileStream lockFile;
    private readonly Socket listener;
    private readonly string socketPath;
    private readonly IConsoleLog log;
    private readonly CancellationTokenSource stop = new();

    private SingleInstance(FileStream lockFile, Socket listener, string socketPath, IConsoleLog log)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        this.log = log;
        _ = AcceptAsync();
    }

    /// <summary>A later start's request, on a worker thread.</summary>
    public event Action<InstanceRequest>? RequestArrived;

    /// <summary>
    /// Takes the data directory for this process: the instance that now owns it, or null when another
    /// process does (hand the request to it with <see cref="HandOverAsync"/>).
    /// </summary>
    /// <exception cref="IOException">The lock file or the socket cannot be made for another reason than a running app.</exception>
    public static SingleInstance? TryClaim(string dataDirectory, IConsoleLog log)
    {
        var lockPath = Path.Combine(dataDirectory, LockName);
        FileStream lockFile;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }

        var socketPath = SocketPath(dataDirectory);
        try
        {
            // The lock is ours, so a socket file left here is a dead app's.
            File.Delete(socketPath);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            listener.Listen(8);
            lockFile.SetLength(0);
            lockFile.Write(Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            lockFile.Flush();
            return new SingleInstance(lockFile, listener, socketPath, log);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            lockFile.Dispose();
            throw new IOException($"cannot listen on '{socketPath}': {e.Message}", e);
        }
    }

    /// <summary>
    /// Hands <paramref name="request"/> to the app that owns <paramref name="dataDirectory"/>: true once it
    /// confirmed, false when none answered within <paramref name="patience"/> (it may still be starting,
    /// so connecting is retried meanwhile).
    /// </summary>
    public static async Task<bool> HandOverAsync(string dataDirectory, InstanceRequest request, TimeSpan patience)
    {
        var line = request.ChatId is { } chat ? "open-chat " + chat : "raise";
        var endPoint = new UnixDomainSocketEndPoint(SocketPath(dataDirectory));
        using var timeout = new CancellationTokenSource(patience);
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await socket.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
                await socket.SendAsync(Encoding.UTF8.GetBytes(line + "\n"), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                var answer = new byte[8];
                var read = await socket.ReceiveAsync(answer, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                return Encoding.ASCII.GetString(answer, 0, read).StartsWith("ok", StringComparison.Ordinal);
            }
            catch (SocketException) when (!timeout.IsCancellationRequested)
            {
                // Not listening yet (or just gone): the running app may be between its lock and its socket.
                try
                {
                    await Task.Delay(50, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return false;
                }
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
    }

    /// <summary>Reads one request line: "raise" or "open-chat ID" with a plain id; anything else is null.</summary>
    public static InstanceRequest? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        line = line.TrimEnd('\r', '\n');
        if (line == "raise")
            return new InstanceRequest(null);
        const string open = "open-chat ";
        if (line.StartsWith(open, StringComparison.Ordinal) && Pellamoor.Service.PlainId.IsPlain(line[open.Length..]))
            return new InstanceRequest(line[open.Length..]);
        return null;
    }

    /// <summary>Where the socket of <paramref name="dataDirectory"/>'s app lies: beside the lock when the path fits a socket address.</summary>
    public static string SocketPath(string dataDirectory)
    {
        var beside = Path.Combine(dataDirectory, SocketName);
        if (Encoding.UTF8.GetByteCount(beside) <= MaxSocketPath)
            return beside;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var folder = !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) ? runtime : Path.GetTempPath();
        var name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory))))[..20].ToLowerInvariant();
        return Path.Combine(folder, $"pellamoor-{name}.sock");
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        try
        {
            File.Delete(socketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"instance: '{socketPath}' not removed: {e.Message}");
        }

        lockFile.Dispose();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = ServeAsync(peer);
        }
    }

    private async Task ServeAsync(Socket peer)
    {
        using (peer)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                var buffer = new byte[MaxRequestBytes];
                var length = 0;
                while (length < buffer.Length && Array.IndexOf(buffer, (byte)'\n', 0, length) < 0)
                {
                    var read = await peer.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (read == 0)
                        break;
                    length += read;
                }

                var line = Encoding.UTF8.GetString(buffer, 0, length);
                if (Parse(line) is not { } request)
                {
                    log.Warning($"instance: a later start sent an unreadable request ({length} bytes); ignored");
                    await peer.SendAsync("no\n"u8.ToArray(), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    return;
                }

                log.Info(request.ChatId is { } chat ? $"instance: a later start asks to open chat {chat}" : "instance: a later start asks for the window");
                RequestArrived?.Invoke(request);
                await peer.SendAsync("ok\n"u8.ToArray(), SocketFlags.None, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                log.Warning($"instance: a later start's request was not read: {e.Message}");
            }
        }
    }
}
