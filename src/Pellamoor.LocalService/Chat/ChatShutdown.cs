using System.Net.WebSockets;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The chat's part of a clean stop: frames that arrive from now on are not taken, the writer
/// commits what it holds (and those senders get their answers), then every connection gets its
/// queued frames and a 1001 close; a peer that does not take its frames and answer the close within
/// <see cref="CloseGrace"/> is cut off. New chat connections are refused from the start of the stop.
/// The whole stop takes at most <see cref="WriterGrace"/> + <see cref="CloseGrace"/> and a little,
/// well within two seconds, whatever the peers do. Runs while the host is about to stop, before the
/// web server stops and drops the connections.
/// </summary>
internal sealed class ChatShutdown(ChatHub hub, GroupCommitWriter writer, ILogger<ChatShutdown> log) : IHostedLifecycleService
{
    /// <summary>How long the writer may take to commit and answer what it holds.</summary>
    public static readonly TimeSpan WriterGrace = TimeSpan.FromMilliseconds(600);

    /// <summary>How long a connection has to take its last frames and answer the close.</summary>
    public static readonly TimeSpan CloseGrace = TimeSpan.FromMilliseconds(600);

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        hub.BeginStop();
        if (!writer.Stop(WriterGrace))
            log.LogError("chat: the writer did not finish its batch in time");
        var connections = hub.All;
        foreach (var connection in connections)
            connection.Close(WebSocketCloseStatus.EndpointUnavailable, "service stopping", CloseGrace);
        var closed = Task.WhenAll(connections.Select(c => c.Done));
        if (await Task.WhenAny(closed, Task.Delay(CloseGrace + TimeSpan.FromMilliseconds(100), CancellationToken.None)) != closed)
        {
            foreach (var connection in connections.Where(c => !c.Done.IsCompleted))
                connection.Abort();
        }
        log.LogInformation("chat: stopped; {Count} connections closed", connections.Count);
    }
}
