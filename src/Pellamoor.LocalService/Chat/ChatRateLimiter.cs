using System.Collections.Concurrent;
using System.Diagnostics;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Per-user allowances of chat frames, one for messages and one for mailbox requests: each a bucket
/// of <see cref="LocalServiceOptions.ChatBurst"/> frames refilled at
/// <see cref="LocalServiceOptions.ChatRate"/> frames a second. Apart, so that a user's own requests
/// never cost them a message. Any thread.
/// </summary>
internal sealed class ChatRateLimiter(LocalServiceOptions options)
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Bucket> requests = new(StringComparer.Ordinal);

    /// <summary>Takes one message from the user's allowance; false when it is used up.</summary>
    public bool TryTake(string userId) => Take(buckets, userId);

    /// <summary>Takes one mailbox request from the user's allowance; false when it is used up.</summary>
    public bool TryTakeRequest(string userId) => Take(requests, userId);

    private bool Take(ConcurrentDictionary<string, Bucket> of, string userId)
    {
        var bucket = of.GetOrAdd(userId, _ => new Bucket(options.ChatBurst));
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
