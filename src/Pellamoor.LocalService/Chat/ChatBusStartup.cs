namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Connects the chat bus when the service starts, not on the first chat connection: the start waits
/// up to <see cref="StartWait"/> for the subscription, so a process whose Redis answers is ready
/// before it takes its first connection; otherwise it starts anyway, keeps trying in the
/// background, and refuses chat connections (and answers /readyz with 503) until subscribed.
/// </summary>
internal sealed class ChatBusStartup(ChatBus bus, ILogger<ChatBusStartup> log) : IHostedService, IDisposable
{
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource stopping = new();
    private Task? subscribing;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!bus.Enabled)
            return;
        subscribing = bus.SubscribeAsync(stopping.Token);
        var waited = await Task.WhenAny(subscribing, Task.Delay(StartWait, cancellationToken)).ConfigureAwait(false);
        if (subscribing.IsFaulted)
            log.LogError(subscribing.Exception, "chat bus: subscribing failed");
        else if (waited != subscribing)
            log.LogWarning("chat bus: not subscribed after {Seconds} s; chat connections wait until it is", StartWait.TotalSeconds);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        if (subscribing is not null)
        {
            try
            {
                await subscribing.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    public void Dispose() => stopping.Dispose();
}
