using System.Runtime.CompilerServices;
using Pellamoor.LocalService.Api;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The rate limiters' buckets on the bus's Redis, shared by every process of the service. An answer
/// slower than <see cref="Wait"/>, or none (Redis away), leaves the decision to the process's own
/// buckets, so no request fails or waits long for Redis; that is logged once, and once more when the
/// shared buckets answer again. Any thread.
/// </summary>
internal sealed class SharedBuckets(ChatBus bus, ILogger<SharedBuckets> log) : ISharedBuckets
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    private int failing;

    /// <summary>This, with a bus; null without one, so limiters count in the process alone.</summary>
    public ISharedBuckets? OrNull => bus.Enabled ? this : null;

    public Task<bool?> TryTakeAsync(string bucket, int capacity, double perSecond) =>
        bus.Enabled ? TakeAsync(bucket, capacity, perSecond) : Task.FromResult<bool?>(null);

    // Names the Redis link: compiled only with a bus.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private async Task<bool?> TakeAsync(string bucket, int capacity, double perSecond)
    {
        try
        {
            var taken = await bus.Link!.TakeAsync(bucket, capacity, perSecond).WaitAsync(Wait).ConfigureAwait(false);
            if (Interlocked.Exchange(ref failing, 0) == 1)
                log.LogInformation("chat bus: the rate limits are shared again");
            return taken;
        }
        catch (Exception e) when (RedisChatLink.IsFailure(e))
        {
            if (Interlocked.Exchange(ref failing, 1) == 0)
                log.LogWarning("chat bus: the shared rate limits did not answer ({Reason}); each process counts alone until Redis answers", e.Message);
            return null;
        }
    }
}
