using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Sends a keep-alive frame to every chat connection at the configured interval, so a client that
/// counts a silent link as dead keeps its link up. Runs on a timer thread.
/// </summary>
internal sealed class KeepAlive(ChatHub hub, LocalServiceOptions options) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.KeepAliveInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var frame = ServerFrames.KeepAlive();
                foreach (var connection in hub.All)
                    connection.Enqueue(frame);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
