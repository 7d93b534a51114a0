using System.Collections.Concurrent;
using System.Globalization;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// Token buckets that every process of the service shares (kept beside the chat bus). A bucket is
/// named by its limiter and key; one missing is full.
/// </summary>
internal interface ISharedBuckets
{
    /// <summary>
    /// Takes one token of <paramref name="bucket"/> (at most <paramref name="capacity"/> at once,
    /// refilled at <paramref name="perSecond"/>); null when the shared store cannot answer now.
    /// </summary>
    Task<bool?> TryTakeAsync(string bucket, int capacity, double perSecond);
}

/// <summary>A token bucket per user (see <see cref="KeyedRateLimiter{TKey}"/>).</summary>
internal sealed class UserRateLimiter(int perMinute, TimeProvider clock, string name = "user", ISharedBuckets? shared = null)
    : KeyedRateLimiter<long>(perMinute, clock, name, shared);

/// <summary>
/// A token bucket per key (a user, a client address): a key may act <c>capacity</c> times at once,
/// then <c>perSecond</c> times a second. With <see cref="ISharedBuckets"/> (several processes on one
/// bus) the buckets are the shared ones, so a user who moves to another process, or whose requests
/// a balancer spreads, has one allowance in all; while the shared store does not answer, each
/// process counts alone with the buckets below. Those are on the service's clock; buckets that have
/// filled up again are forgotten when many keys have one (at most once a minute), so memory stays
/// bounded. Any thread.
/// </summary>
internal class KeyedRateLimiter<TKey> where TKey : notnull
{
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<TKey, Bucket> buckets = new();
    private readonly int capacity;
    private readonly double perSecond;
    private readonly double ticksPerToken;
    private readonly TimeProvider clock;
    private readonly string name;
    private readonly ISharedBuckets? shared;
    private long nextPrune;

    /// <summary>A bucket of <paramref name="perMinute"/> tokens refilled over a minute.</summary>
    public KeyedRateLimiter(int perMinute, TimeProvider clock, string name = "", ISharedBuckets? shared = null)
        : this(Math.Max(perMinute, 1), Math.Max(perMinute, 1) / 60.0, clock, name, shared)
    {
    }

    /// <param name="name">Tells this limiter's shared buckets from other limiters' ones.</param>
    public KeyedRateLimiter(int capacity, double perSecond, TimeProvider clock, string name, ISharedBuckets? shared)
    {
        this.capacity = Math.Max(capacity, 1);
        this.perSecond = perSecond;
        ticksPerToken = TimeSpan.TicksPerSecond / perSecond;
        this.clock = clock;
        this.name = name;
        this.shared = shared;
    }

    /// <summary>Takes one token of <paramref name="key"/>'s bucket, the shared one where there is one; false when it is empty.</summary>
    public async ValueTask<bool> TryTakeAsync(TKey key)
    {
        if (shared is null)
            return TryTake(key);
        var bucket = string.Create(CultureInfo.InvariantCulture, $"{name}:{key}");
        return await shared.TryTakeAsync(bucket, capacity, perSecond).ConfigureAwait(false) ?? TryTake(key);
    }

    /// <summary>Takes one token of <paramref name="key"/>'s bucket in this process; false when it is empty.</summary>
    public bool TryTake(TKey key)
    {
        var now = clock.GetUtcNow().UtcTicks;
        // At most once a minute, so many active users do not make every call walk all buckets.
        var due = Interlocked.Read(ref nextPrune);
        if (buckets.Count > PruneAbove && now >= due && Interlocked.CompareExchange(ref nextPrune, now + TimeSpan.TicksPerMinute, due) == due)
            Prune(now);
        var bucket = buckets.GetOrAdd(key, _ => new Bucket(capacity, now));
        lock (bucket.Gate)
        {
            bucket.Refill(now, capacity, ticksPerToken);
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
            lock (bucket.Gate)
            {
                bucket.Refill(now, capacity, ticksPerToken);
                if (bucket.Tokens >= capacity)
                    buckets.TryRemove(key, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, long at)
    {
        // A lock object rather than the bucket's monitor: taken on every message, it stays cheap.
        public Lock Gate { get; } = new();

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
