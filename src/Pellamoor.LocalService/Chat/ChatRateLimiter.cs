using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Per-user allowances of chat frames, one for messages and one for mailbox requests: each a bucket
/// of <see cref="LocalServiceOptions.ChatBurst"/> frames refilled at
/// <see cref="LocalServiceOptions.ChatRate"/> frames a second. Apart, so that a user's own requests
/// never cost them a message. With a bus the buckets are shared by every process, so reconnecting
/// elsewhere gives no fresh allowance. Any thread.
/// </summary>
internal sealed class ChatRateLimiter(LocalServiceOptions options, SharedBuckets shared)
{
    private readonly KeyedRateLimiter<string> messages = new(options.ChatBurst, options.ChatRate, options.Clock, "chat", shared.OrNull);
    private readonly KeyedRateLimiter<string> requests = new(options.ChatBurst, options.ChatRate, options.Clock, "mailbox", shared.OrNull);

    /// <summary>Takes one message from the user's allowance; false when it is used up.</summary>
    public ValueTask<bool> TryTakeAsync(string userId) => messages.TryTakeAsync(userId);

    /// <summary>Takes one mailbox request from the user's allowance; false when it is used up.</summary>
    public ValueTask<bool> TryTakeRequestAsync(string userId) => requests.TryTakeAsync(userId);
}
