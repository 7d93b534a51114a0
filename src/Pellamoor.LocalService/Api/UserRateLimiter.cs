using System.Collections.Concurrent;

namespace Pellamoor.LocalService.Api;

/// <summary>A token bucket per user (see <see cref="KeyedRateLimiter{TKey}"/>).</summary>
internal sealed class UserRateLimiter(int perMinute, TimeProvider clock) : KeyedRateLimiter<long>(perMinute, clock);

/// <summary>
/// A token bucket per key (a user, a client address) on the service's clock: a key may act
/// <c>perMinute</c> times at once, then once every 60/<c>perMinute</c> seconds. Buckets that have
/// filled up again are forgotten when many keys have one (at most once a minute), so memory stays
/// bounded. Any thread.
/// </summary>
internal class KeyedRateLimiter<TKey>(int perMinute, TimeProvider clock) where TKey : notnull
{
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<TKey, Bucket> buckets = new();
    private readonly double ticksPerToken = TimeSpan.TicksPerMinute / (double)Math.Max(perMinute, 1);
    private long nextPrune;

    /// <summary>Takes one token of <paramref name="key"/>'s bucket; false when it is empty.</summary>
    public bool TryTake(TKey key)
    {
        var now = clock.GetUtcNow().UtcTicks;
        // At most once a minute, so many active users do not make every call walk all buckets.
        var due = Interlocked.Read(ref nextPrune);
        if (buckets.Count > PruneAbove && now >= due && Interlocked.CompareExchange(ref nextPrune, now + TimeSpan.TicksPerMinute, due) == due)
            Prune(now);
        var bucket = buckets.GetOrAdd(key, _ => new Bucket(perMinute, now));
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
        foreach (var (key, bucket) in buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, perMinute, ticksPerToken);
                if (bucket.Tokens >= perMinute)
                    buckets.TryRemove(key, out _);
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
