using StackExchange.Redis;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The chat bus's Redis connection: its one pub/sub channel, and the state every process of the
/// service shares (the online list, the per-user allowances). The one place that names the Redis
/// client's types, made only when --bus is given, so a single process never loads the client. It
/// connects in the background and reconnects by itself; while it is away, every call fails at once
/// instead of queueing, so no request waits for Redis. Any thread.
/// </summary>
internal sealed class RedisChatLink : IDisposable
{
    /// <summary>
    /// Takes one token of a bucket (hash: n tokens, at ms) on Redis's own clock, which every process
    /// reads alike. A bucket that is missing is full; it expires once it would be full again.
    /// </summary>
    private const string TakeScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + tonumber(t[2]) / 1000
        local cap = tonumber(ARGV[1])
        local rate = tonumber(ARGV[2])
        local b = redis.call('HMGET', KEYS[1], 'n', 'at')
        local n = tonumber(b[1])
        local at = tonumber(b[2])
        if n == nil or at == nil then n = cap; at = now end
        if now > at then n = math.min(cap, n + (now - at) * rate); at = now end
        local ok = 0
        if n >= 1 then n = n - 1; ok = 1 end
        redis.call('HSET', KEYS[1], 'n', tostring(n), 'at', tostring(at))
        redis.call('PEXPIRE', KEYS[1], math.min(86400000, math.ceil((cap - n) / rate) + 1000))
        return ok
        """;

    private readonly string channelName;
    private readonly string onlineKey;
    private readonly string bucketPrefix;
    private readonly ConnectionMultiplexer redis;
    private readonly ISubscriber subscriber;
    private readonly IDatabase db;
    private readonly Action<string> heard;

    /// <param name="prefix">Starts every channel and key name: one service's processes share it, another service on the same Redis has its own.</param>
    /// <param name="heard">Called with every note on the channel, this process's own included, on the client's threads.</param>
    /// <param name="restored">Called on the client's threads when a lost connection to Redis is back.</param>
    public RedisChatLink(string bus, string prefix, string clientName, Action<string> heard, Action restored, ILogger log)
    {
        var config = ConfigurationOptions.Parse(bus);
        // Start even while Redis is away: the bus reconnects by itself and the mailbox covers the gap.
        config.AbortOnConnectFail = false;
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ClientName = clientName;
        redis = ConnectionMultiplexer.Connect(config);
        redis.ConnectionFailed += (_, e) => log.LogWarning("chat bus: lost Redis at {Endpoint}: {Failure}", e.EndPoint, e.FailureType);
        redis.ConnectionRestored += (_, e) =>
        {
            log.LogInformation("chat bus: Redis at {Endpoint} is back", e.EndPoint);
            restored();
        };
        subscriber = redis.GetSubscriber();
        db = redis.GetDatabase();
        channelName = prefix + "chat";
        onlineKey = prefix + "online";
        bucketPrefix = prefix + "rate:";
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

    /// <summary>
    /// Takes one token of the shared bucket <paramref name="bucket"/>: at most
    /// <paramref name="capacity"/> at once, refilled at <paramref name="perSecond"/>.
    /// </summary>
    /// <exception cref="RedisException">Redis is not reachable now (or a <see cref="TimeoutException"/>).</exception>
    public async Task<bool> TakeAsync(string bucket, int capacity, double perSecond)
    {
        var taken = await db.ScriptEvaluateAsync(TakeScript, [bucketPrefix + bucket], [capacity, perSecond / 1000]).ConfigureAwait(false);
        return (long)taken == 1;
    }

    /// <summary>
    /// Marks the members online until <paramref name="untilMs"/> (Unix milliseconds); with
    /// <paramref name="onlyKnown"/> only those still listed, so a member removed meanwhile stays removed.
    /// </summary>
    public Task RenewOnlineAsync(IReadOnlyCollection<string> members, long untilMs, bool onlyKnown)
    {
        if (members.Count == 0)
            return Task.CompletedTask;
        var entries = members.Select(m => new SortedSetEntry(m, untilMs)).ToArray();
        return db.SortedSetAddAsync(onlineKey, entries, onlyKnown ? SortedSetWhen.Exists : SortedSetWhen.Always);
    }

    /// <summary>Marks one member online until <paramref name="untilMs"/>, without waiting; false with the reason when refused at once.</summary>
    public bool AddOnline(string member, long untilMs, out string? failure) =>
        Try(() => db.SortedSetAdd(onlineKey, member, untilMs, CommandFlags.FireAndForget), out failure);

    /// <summary>Takes one member off the online list, without waiting; false with the reason when refused at once.</summary>
    public bool RemoveOnline(IEnumerable<string> members, out string? failure) =>
        Try(() => db.SortedSetRemove(onlineKey, members.Select(m => (RedisValue)m).ToArray(), CommandFlags.FireAndForget), out failure);

    /// <summary>The members whose time has not run out at <paramref name="nowMs"/>; those whose time has are dropped.</summary>
    /// <exception cref="RedisException">Redis is not reachable now (or a <see cref="TimeoutException"/>).</exception>
    public async Task<List<string>> OnlineAsync(long nowMs)
    {
        _ = db.SortedSetRemoveRangeByScoreAsync(onlineKey, double.NegativeInfinity, nowMs, Exclude.Stop, CommandFlags.FireAndForget);
        var members = await db.SortedSetRangeByScoreAsync(onlineKey, nowMs, double.PositiveInfinity).ConfigureAwait(false);
        return members.Select(m => (string?)m ?? "").ToList();
    }

    public void Dispose() => redis.Dispose();

    /// <summary>Whether <paramref name="e"/> says Redis did not answer (away, too slow, or the link closed).</summary>
    public static bool IsFailure(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;

    private static bool Try(Action call, out string? failure)
    {
        try
        {
            call();
            failure = null;
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            failure = e.Message;
            return false;
        }
    }

    // Made where it is used, not kept in a field: a field of the client's struct type would load the
    // client with this type, and the type is loaded wherever a method that names it is compiled.
    private RedisChannel Channel() => RedisChannel.Literal(channelName);
}
