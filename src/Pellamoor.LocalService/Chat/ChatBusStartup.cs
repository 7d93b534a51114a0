namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Connects the chat bus when the service starts, not on the first chat connection: the start waits
/// up to <see cref="StartWait"/> for the subscription, so a process whose Redis answers is ready
/// before it takes its first connection; otherwise it starts anyway, keeps trying in the
/// background, and refuses chat connections (and answers /readyz with 503) until subscribed. Once
/// subscribed it renews this process's marks on the online list every
/// <see cref="OnlineUsers.RenewInterval"/>, and at once when a lost Redis is back; it takes them
/// off as the service stops.
/// </summary>
internal sealed class ChatBusStartup(ChatBus bus, OnlineUsers online, ILogger<ChatBusStartup> log) : IHostedService, IDisposable
{
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim renewNow = new(0, 1);
    private Task? subscribing;
    private Task? renewing;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!bus.Enabled)
            return;
        bus.Restored += Restored;
        subscribing = bus.SubscribeAsync(stopping.Token);
        renewing = RenewAsync(stopping.Token);
        var waited = await Task.WhenAny(subscribing, Task.Delay(StartWait, cancellationToken)).ConfigureAwait(false);
        if (subscribing.IsFaulted)
            log.LogError(subscribing.Exception, "chat bus: subscribing failed");
        else if (waited != subscribing)
            log.LogWarning("chat bus: not subscribed after {Seconds} s; chat connections wait until it is", StartWait.TotalSeconds);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!bus.Enabled)
            return;
        bus.Restored -= Restored;
        await stopping.CancelAsync().ConfigureAwait(false);
        foreach (var task in new[] { subscribing, renewing })
        {
            try
            {
                if (task is not null)
                    await task.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        online.LeaveAll();
    }

    public void Dispose()
    {
        stopping.Dispose();
        renewNow.Dispose();
    }

    private void Restored()
    {
        online.MarksMayBeLost();
        try
        {
            renewNow.Release();
        }
        catch (SemaphoreFullException)
        {
            // A renewal is due already.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RenewAsync(CancellationToken stop)
    {
        await subscribing!.ConfigureAwait(false);
        while (true)
        {
            await online.RenewAsync().ConfigureAwait(false);
            await renewNow.WaitAsync(OnlineUsers.RenewInterval, stop).ConfigureAwait(false);
        }
    }
}
