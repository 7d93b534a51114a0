using System.Collections.Concurrent;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// A token bucket per user on the service's clock: a user may act <c>perMinute</c> times at once,
/// then once every 60/<c>perMinute</c> seconds. Buckets that have filled up again are forgotten when
/// many users have one (at most once a minute), so memory stays bounded. Any thread.
/// </summary>
internal sealed class UserRateLimiter(int perMinute, TimeProvider clock)
{
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<long, Bucket> buckets = new();
    private readonly double ticksPerToken = TimeSpan.TicksPerMinute / (double)Math.Max(perMinute, 1);
    private long nextPrune;

    /// <summary>Takes one token of <paramref name="userId"/>'s bucket; false when it is empty.</summary>
    public bool TryTake(long userId)
    {
        var now = clock.GetUtcNow().UtcTicks;
        // At most once a minute, so many active users do not make every call walk all buckets.
        var due = Interlocked.Read(ref nextPrune);
        if (buckets.Count > PruneAbove && now >= due && Interlocked.CompareExchange(ref nextPrune, now + TimeSpan.TicksPerMinute, due) == due)
            Prune(now);
        var bucket = buckets.GetOrAdd(userId, _ => new Bucket(perMinute, now));
        lock (bucket)
        {
            bucket.Refill(now, perMinute, ticksPerToken);
            if (bucket.Tokens < 1)
                return false;
            bucket.Tokens--;
            return true;
        }
    }

    private void Prune(long now)
    {
        foreach (var (userId, bucket) in buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, perMinute, ticksPerToken);
                if (bucket.Tokens >= perMinute)
                    buckets.TryRemove(userId, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens { get; set; } = tokens;

        private long at = at;

        public void Refill(long now, int capacity, double ticksPerToken)
        {
            // A clock that went back refills nothing instead of taking tokens away.
            if (now > at)
                Tokens = Math.Min(capacity, Tokens + (now - at) / ticksPerToken);
            at = Math.Max(at, now);
        }
    }
}
