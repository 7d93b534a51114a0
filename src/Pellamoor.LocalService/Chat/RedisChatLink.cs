using StackExchange.Redis;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The chat bus's Redis connection and its one pub/sub channel: the one place that names the Redis
/// client's types, made only when --bus is given, so a single process never loads the client. It
/// connects in the background and reconnects by itself. Any thread.
/// </summary>
internal sealed class RedisChatLink : IDisposable
{
    private const string ChannelName = "pellamoor:chat";

    private readonly ConnectionMultiplexer redis;
    private readonly ISubscriber subscriber;
    private readonly Action<string> heard;

    /// <param name="heard">Called with every note on the channel, this process's own included, on the client's threads.</param>
    public RedisChatLink(string bus, string clientName, Action<string> heard, ILogger log)
    {
        var config = ConfigurationOptions.Parse(bus);
        // Start even while Redis is away: the bus reconnects by itself and the mailbox covers the gap.
        config.AbortOnConnectFail = false;
        config.ClientName = clientName;
        redis = ConnectionMultiplexer.Connect(config);
        redis.ConnectionFailed += (_, e) => log.LogWarning("chat bus: lost Redis at {Endpoint}: {Failure}", e.EndPoint, e.FailureType);
        redis.ConnectionRestored += (_, e) => log.LogInformation("chat bus: Redis at {Endpoint} is back", e.EndPoint);
        subscriber = redis.GetSubscriber();
        this.heard = heard;
    }

    /// <summary>
    /// Subscribes to the channel, trying again with a growing pause until Redis answers; once
    /// subscribed, the client renews the subscription by itself after every reconnect.
    /// </summary>
    public async Task SubscribeAsync(ILogger log, CancellationToken stop)
    {
        var pause = TimeSpan.FromMilliseconds(100);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                (await subscriber.SubscribeAsync(Channel()).ConfigureAwait(false)).OnMessage(m => heard((string?)m.Message ?? ""));
                return;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                if (attempt == 1 || attempt % 10 == 0)
                    log.LogWarning("chat bus: could not subscribe yet (attempt {Attempt}): {Reason}", attempt, e.Message);
            }
            await Task.Delay(pause, stop).ConfigureAwait(false);
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(2).Ticks));
        }
    }

    /// <summary>Whether the client holds a live connection to Redis now.</summary>
    public bool Connected => redis.IsConnected;

    /// <summary>Sends <paramref name="note"/> without waiting; false with the reason when the client refused it at once.</summary>
    public bool Publish(string note, out string? failure)
    {
        try
        {
            subscriber.Publish(Channel(), note, CommandFlags.FireAndForget);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            failure = e.Message;
            return false;
        }
    }

    public void Dispose() => redis.Dispose();

    // Made where it is used, not kept in a field: a field of the client's struct type would load the
    // client with this type, and the type is loaded wherever a method that names it is compiled.
    private static RedisChannel Channel() => RedisChannel.Literal(ChannelName);
}
