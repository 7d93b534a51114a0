using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Carries chat between the processes of one service (--bus redis://HOST:PORT) over one Redis
/// pub/sub channel. A committed message whose recipient is not connected here is published; the
/// process that holds the recipient's connection sends it, and that connection's later frames take
/// it out of the shared mailbox as usual. A new connection is announced, and the process holding an
/// older connection of the same user closes it. The bus only hurries delivery along: a message
/// that is lost on the way stays in the mailbox and goes out on the recipient's next command 19.
/// The bus's Redis also holds what the processes share besides messages (<see cref="OnlineUsers"/>,
/// <see cref="SharedBuckets"/>), under names of this service alone: the id kept in its database, so
/// two services on one Redis never hear each other.
/// Without --bus nothing is published, every call does nothing, and the Redis client is not loaded.
/// Any thread.
/// </summary>
internal sealed class ChatBus : IDisposable
{
    private readonly ChatHub hub;
    private readonly ILogger<ChatBus> log;
    private readonly RedisChatLink? link;
    private readonly string process = Guid.NewGuid().ToString("N");
    private readonly ServiceMetrics metrics;
    private volatile bool subscribed;
    private int publishFailing;

    // When each local connection was made, on the wall clock every process compares.
    private readonly ConditionalWeakTable<ChatConnection, StrongBox<long>> connectedAt = [];

    public ChatBus(LocalServiceOptions options, Database db, ChatHub hub, ServiceMetrics metrics, ILogger<ChatBus> log)
    {
        this.hub = hub;
        this.metrics = metrics;
        this.log = log;
        if (options.Bus is null)
            return;
        if (!ServiceFeatures.ServerBackends)
            throw ServiceFeatures.Missing("Redis client");
        var service = ServiceId(db);
        link = ConnectRedis(options.Bus, $"pellamoor:{service}:");
        log.LogInformation("chat bus: on Redis {Bus} as process {Process} of service {Service}", options.Bus, process[..8], service);
    }

    public bool Enabled => link is not null;

    /// <summary>This process among those of the service (a random id, new at every start).</summary>
    public string Process => process;

    /// <summary>The Redis link, with a bus; for the shared state kept beside the channel.</summary>
    internal RedisChatLink? Link => link;

    /// <summary>Called whenever a lost connection to Redis is back, on the client's threads.</summary>
    public event Action? Restored;

    /// <summary>
    /// True once the bus hears the other processes (at once without a bus). Until then a chat
    /// connection here would miss the messages sent to it from elsewhere, so none is taken.
    /// </summary>
    public bool Ready => link is null || subscribed;

    /// <summary>
    /// True while the bus carries notes now: subscribed and connected to Redis. A lost Redis is
    /// retried by itself and chat goes on meanwhile (the mailbox keeps what the bus misses), but a
    /// balancer should prefer a process whose bus works.
    /// </summary>
    public bool Reachable => link is null || (subscribed && link.Connected);

    /// <summary>Subscribes to the bus, retrying until Redis answers; see <see cref="ChatBusStartup"/>.</summary>
    public async Task SubscribeAsync(CancellationToken stop)
    {
        if (link is null)
            return;
        await link.SubscribeAsync(log, stop).ConfigureAwait(false);
        subscribed = true;
        log.LogInformation("chat bus: subscribed");
    }

    // Apart, so that only a call loads the link's type and with it the Redis client.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private RedisChatLink ConnectRedis(string bus, string prefix) =>
        new(bus, prefix, "pellamoor-" + process[..8], Heard, () => Restored?.Invoke(), log);

    /// <summary>The service's id, made by the first process that starts on the database and read by every later one.</summary>
    private static string ServiceId(Database db) => db.InTransaction((c, tx) =>
    {
        Database.Execute(c, "INSERT OR IGNORE INTO meta (key, value) VALUES ('service-id', $v)", tx, ("$v", Guid.NewGuid().ToString("N")[..12]));
        return (string)Database.Scalar(c, "SELECT value FROM meta WHERE key = 'service-id'", tx)!;
    });

    /// <summary>A user connected here: every other process closes an older connection of theirs.</summary>
    public void Connected(ChatConnection connection)
    {
        if (link is null)
            return;
        var at = DateTime.UtcNow.Ticks;
        connectedAt.AddOrUpdate(connection, new StrongBox<long>(at));
        Publish(new BusNote { Kind = BusNote.Connect, Process = process, User = connection.UserId, At = at });
    }

    /// <summary>A committed message for a user not connected here: the process that has them sends it.</summary>
    public void Offer(KeptMessage entry)
    {
        if (link is null)
            return;
        Publish(new BusNote { Kind = BusNote.Deliver, Process = process, User = entry.ToId, Seq = entry.Seq, Json = entry.Json });
    }

    public void Dispose() => link?.Dispose();

    private void Publish(BusNote note)
    {
        if (link!.Publish(JsonSerializer.Serialize(note, BusJson.Default.BusNote), out var failure))
        {
            metrics.BusNoteSent();
            if (Interlocked.Exchange(ref publishFailing, 0) == 1)
                log.LogInformation("chat bus: publishing again");
        }
        // Once while Redis is away, not once a message: the mailbox keeps what is not published.
        else if (Interlocked.Exchange(ref publishFailing, 1) == 0)
        {
            log.LogWarning("chat bus: could not publish for {UserId}: {Reason}; messages for other processes wait in the mailbox until Redis answers", note.User, failure);
        }
    }

    private void Heard(string value)
    {
        BusNote? note;
        try
        {
            note = JsonSerializer.Deserialize(value, BusJson.Default.BusNote);
        }
        catch (JsonException e)
        {
            log.LogWarning("chat bus: note ignored: {Reason}", e.Message);
            return;
        }
        if (note is null || note.Process == process)
            return;
        metrics.BusNoteHeard();
        if (string.IsNullOrEmpty(note.User) || hub.Find(note.User) is not { } connection)
            return;
        switch (note.Kind)
        {
            case BusNote.Connect when IsOlder(connection, note):
                log.LogInformation("chat: {UserId} connected on another process; closing the connection here", note.User);
                connection.Close(WebSocketCloseStatus.PolicyViolation, "replaced by a newer connection", TimeSpan.FromSeconds(2));
                break;
            case BusNote.Deliver when note.Json is not null && connection.Deliveries.TryClaim(note.Seq):
                var seq = note.Seq;
                connection.Enqueue(new OutgoingFrame(ServerFrames.Message(note.Json), Sent: () => connection.Deliveries.Written(seq)));
                break;
        }
    }

    /// <summary>Whether the local connection is older than the one announced; a tie goes to the higher process id.</summary>
    private bool IsOlder(ChatConnection local, BusNote note)
    {
        var at = connectedAt.TryGetValue(local, out var box) ? box.Value : 0;
        return at < note.At || (at == note.At && string.CompareOrdinal(process, note.Process) < 0);
    }
}

/// <summary>One note on the bus: a connection made, or a message to send.</summary>
internal sealed class BusNote
{
    public const string Connect = "connect";
    public const string Deliver = "deliver";

    public string Kind { get; set; } = "";

    public string Process { get; set; } = "";

    public string User { get; set; } = "";

    public long At { get; set; }

    public long Seq { get; set; }

    public string? Json { get; set; }
}

[JsonSerializable(typeof(BusNote))]
internal sealed partial class BusJson : JsonSerializerContext;
