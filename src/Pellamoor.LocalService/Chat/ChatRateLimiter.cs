using System.Collections.Concurrent;
using System.Diagnostics;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Per-user allowance of chat frames: a bucket of <see cref="LocalServiceOptions.ChatBurst"/> frames
/// refilled at <see cref="LocalServiceOptions.ChatRate"/> frames a second. Any thread.
/// </summary>
internal sealed class ChatRateLimiter(LocalServiceOptions options)
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    /// <summary>Takes one frame from the user's allowance; false when it is used up.</summary>
    public bool TryTake(string userId)
    {
        var bucket = buckets.GetOrAdd(userId, _ => new Bucket(options.ChatBurst));
        return bucket.TryTake(options.ChatRate, options.ChatBurst, Stopwatch.GetTimestamp());
    }

    private sealed class Bucket(double tokens)
    {
        private readonly Lock gate = new();
        private long last = Stopwatch.GetTimestamp();

        public bool TryTake(double perSecond, int burst, long now)
        {
            lock (gate)
            {
                tokens = Math.Min(burst, tokens + (now - last) * perSecond / Stopwatch.Frequency);
                last = now;
                if (tokens < 1)
                    return false;
                tokens -= 1;
                return true;
            }
        }
    }
}
