using System.Net;
using System.Net.Sockets;

namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// A service whose address is known while it is still starting: <see cref="LocalServiceHost.Begin"/>
/// binds a free loopback port at once and starts the service on it in the background. A request that
/// arrives early is not refused: its connection waits in the socket's backlog until the service answers
/// it. <see cref="Started"/> completes with the running service, or faults when it cannot start (the
/// port is closed then, so waiting requests fail instead of hanging). Any thread.
/// </summary>
public sealed class StartingService : IAsyncDisposable
{
    internal StartingService(string baseUrl, string chatUrl, Task<RunningService> started)
    {
        BaseUrl = baseUrl;
        ChatUrl = chatUrl;
        Started = started;
    }

    /// <summary>The API base, for example "http://127.0.0.1:5080/".</summary>
    public string BaseUrl { get; }

    /// <summary>The chat endpoint, for example "ws://127.0.0.1:5080/ws".</summary>
    public string ChatUrl { get; }

    public Task<RunningService> Started { get; }

    /// <summary>The base of the policy pages the service serves.</summary>
    public string PolicyBaseUrl => BaseUrl + Features.WebPageEndpoints.PolicyPath;

    /// <summary>The account-security page, where an account can be deleted.</summary>
    public string AccountSecurityUrl => BaseUrl + Features.WebPageEndpoints.AccountSecurityPath;

    /// <summary>The about-us page.</summary>
    public string AboutUsUrl => BaseUrl + Features.WebPageEndpoints.AboutUsPath;

    /// <summary>Waits for the start to end and stops the service if it started.</summary>
    public async Task StopAsync()
    {
        RunningService running;
        try
        {
            running = await Started.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return; // it never ran; the failure was reported through Started
        }

        await running.StopAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    internal static StartingService Begin(LocalServiceOptions options, Func<LocalServiceOptions, Task<RunningService>> start)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        options.Urls = $"http://127.0.0.1:{port}";
        options.ListenSocket = socket;
        var started = Task.Run(async () =>
        {
            try
            {
                return await start(options).ConfigureAwait(false);
            }
            catch
            {
                // The server takes the socket over only once it listens; before that it is still ours.
                socket.Dispose();
                throw;
            }
        });
        return new StartingService($"http://127.0.0.1:{port}/", $"ws://127.0.0.1:{port}/ws", started);
    }
}
