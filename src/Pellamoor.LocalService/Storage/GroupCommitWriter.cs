using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Storage;

/// <summary>
/// One piece of work for the <see cref="GroupCommitWriter"/>: runs inside a batch's transaction on
/// the writer thread, then hears whether the batch holding it became durable.
/// </summary>
internal abstract class WriteUnit
{
    /// <summary>
    /// Runs inside the batch transaction. Throwing undoes what this unit wrote, nothing else; the
    /// unit may run again after a rollback caused by another one, so it decides from the database.
    /// </summary>
    public abstract void Execute(WriteSession session);

    /// <summary>The batch holding the unit is committed and synced. Outcome thread: keep it short.</summary>
    public abstract void Committed();

    /// <summary>The unit or its batch failed: nothing it wrote is kept.</summary>
    public abstract void Failed(Exception error);

    /// <summary>
    /// True for a unit the writer may refuse under load (a user's message, whose sender is told to
    /// send it again): refused at once when the queue is full, failed unrun when it waited too long.
    /// </summary>
    public virtual bool MayShed => false;

    /// <summary>
    /// Picks the writer lane: units with the same key run on one lane, in the order they were queued.
    /// Messages are keyed by their recipient (<see cref="UserKey"/>), so the messages from one person
    /// to another, and their recalls, keep their order, and the lanes lock different recipients.
    /// </summary>
    public virtual int ShardKey => 0;

    /// <summary>
    /// Names what the unit will read (users, message ids, blocks, mailbox counts), so that a lane on
    /// a database server reads it for the whole batch in one round trip and locks those users.
    /// </summary>
    public virtual void Plan(BatchPlan plan)
    {
    }

    /// <summary>
    /// The key of one user's mailbox: messages to them, and removals from it. The same in every
    /// process, so the lanes of two processes that lock one recipient are the same share of users,
    /// and the other lanes never wait for them.
    /// </summary>
    public static int UserKey(string? userId)
    {
        // FNV-1a: stable across processes and runs, unlike the framework's string hash.
        var hash = 2166136261u;
        foreach (var c in userId ?? "")
            hash = (hash ^ c) * 16777619u;
        return (int)hash;
    }

    /// <summary>When the unit was queued (a <see cref="Stopwatch"/> timestamp).</summary>
    internal long QueuedAt { get; set; }
}

/// <summary>A unit the writer refused to run because it is overloaded; nothing of it was written.</summary>
internal sealed class WriterOverloadedException(string message) : Exception(message);

/// <summary>
/// The writer's connection as units see it: commands prepared once and reused with new values. On
/// a PostgreSQL connection the writes a unit defers (<see cref="Defer(string, (string Name, object? Value)[])"/>)
/// wait and travel together with the next statement that needs an answer, or with the commit, in one
/// round trip; reads a batch planned come from its <see cref="Snapshot"/>. On SQLite, in the process,
/// everything runs at once. Writer thread only.
/// </summary>
internal sealed class WriteSession(DbConnection connection)
{
    private readonly Dictionary<string, (DbCommand Command, Dictionary<string, DbParameter> Parameters)> commands = new(StringComparer.Ordinal);
    private readonly List<Deferred> pending = [];
    private readonly Dictionary<object, object> locals = [];

    /// <summary>
    /// A statement waiting for the next round trip. <paramref name="Rows"/> reads its rows: a statement
    /// with it returns rows (a SELECT, a RETURNING), one without it returns none.
    /// </summary>
    private sealed record Deferred(string Sql, (string Name, object? Value)[] Parameters, Action<DbDataReader>? Rows);

    /// <summary>
    /// Raised after anything was rolled back, and on a shared database at the start of every batch
    /// (other writers may have written since), so caches kept beside the database are dropped.
    /// </summary>
    public event Action? RolledBack;

    public DbConnection Connection => connection;

    /// <summary>Whether statements wait and travel together (a database server) rather than run at once (SQLite).</summary>
    public bool Batches => connection is not SqliteConnection;

    /// <summary>What the running batch read at its start for its plan; null on SQLite and outside a batch.</summary>
    public BatchSnapshot? Snapshot { get; private set; }

    /// <summary>Sends every deferred write after each unit, so a failing write names its unit.</summary>
    internal bool FlushEachUnit { get; set; }

    /// <summary>State a caller keeps for this session (one per writer), dropped by its own handler of <see cref="RolledBack"/>.</summary>
    public T Local<T>(object owner, Func<T> make)
        where T : class
    {
        if (!locals.TryGetValue(owner, out var value))
            locals[owner] = value = make();
        return (T)value;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters) =>
        pending.Count == 0 ? Bind(sql, parameters).ExecuteNonQuery() : Send(new Deferred(sql, parameters, null));

    /// <summary>A write whose answer nobody waits for: on a database server it goes with the next round trip.</summary>
    public void Defer(string sql, params (string Name, object? Value)[] parameters)
    {
        if (Batches)
            pending.Add(new Deferred(sql, parameters, null));
        else
            Bind(sql, parameters).ExecuteNonQuery();
    }

    /// <summary>
    /// A write returning rows that are read once it ran (<paramref name="rows"/> is called then, before
    /// the commit): at once on SQLite, with the next round trip on a database server.
    /// </summary>
    public void Defer(string sql, Action<DbDataReader> rows, params (string Name, object? Value)[] parameters)
    {
        if (Batches)
        {
            pending.Add(new Deferred(sql, parameters, rows));
            return;
        }
        using var reader = Bind(sql, parameters).ExecuteReader();
        rows(reader);
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        object? value = null;
        if (pending.Count == 0)
            value = Bind(sql, parameters).ExecuteScalar();
        else
            Send(new Deferred(sql, parameters, r => value = r.Read() ? r.GetValue(0) : null));
        return value is DBNull ? null : value;
    }

    public T? Row<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        var rows = Rows(sql, map, parameters);
        return rows.Count > 0 ? rows[0] : default;
    }

    public List<T> Rows<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        var rows = new List<T>();
        void Read(DbDataReader reader)
        {
            while (reader.Read())
                rows.Add(map(reader));
        }
        if (pending.Count > 0)
        {
            Send(new Deferred(sql, parameters, Read));
            return rows;
        }
        using var reader = Bind(sql, parameters).ExecuteReader();
        Read(reader);
        return rows;
    }

    /// <summary>
    /// Starts a write transaction. On a database server, with a <paramref name="plan"/>, the rows it
    /// names are read and its users locked in the same round trip (in the order of their ids, so two
    /// writers never wait for each other in a circle); a batch that reads nothing first sends its
    /// begin with its writes.
    /// </summary>
    internal void Begin(string begin, BatchPlan? plan)
    {
        Snapshot = null;
        if (!Batches || plan is null)
        {
            Execute(begin);
            return;
        }
        var snapshot = Queue(begin, plan);
        if (pending.Count > 1)
            Send(null);
        // Nothing to read first (removals only): the begin travels with the writes and the commit.
        Snapshot = snapshot;
    }

    /// <summary>
    /// Commits and, in the same round trip, begins the next batch and reads what its
    /// <paramref name="plan"/> names. Throws when the commit failed (the next batch did not begin);
    /// false when the commit held but the next batch could not begin (it is rolled back, to begin
    /// again on its own).
    /// </summary>
    internal bool CommitAndBegin(string begin, BatchPlan plan)
    {
        pending.Add(new Deferred("COMMIT", [], null));
        // Its row arrives only once the commit held: what fails after it is the next batch's.
        var committed = false;
        pending.Add(new Deferred("SELECT 1", [], _ => committed = true));
        Snapshot = null;
        var snapshot = Queue(begin, plan);
        try
        {
            Send(null);
        }
        catch (Exception e) when (committed && e is DbException or InvalidOperationException)
        {
            Rollback();
            return false;
        }
        Snapshot = snapshot;
        return true;
    }

    /// <summary>Queues the begin of a batch and the reads of its plan; the snapshot they fill.</summary>
    private BatchSnapshot Queue(string begin, BatchPlan plan)
    {
        var snapshot = new BatchSnapshot(plan);
        pending.Add(new Deferred(begin, [], null));
        if (plan.Users.Count > 0 || plan.Senders.Count > 0)
        {
            var senders = plan.Senders.Where(id => !plan.Users.Contains(id)).ToArray();
            pending.Add(new Deferred($"""
                SELECT id, coin, free, sex FROM users WHERE id = ANY($lock) OR (id = ANY($senders) AND sex = {MessagePrice.Male})
                ORDER BY id FOR UPDATE
                """, [("$lock", plan.Users.ToArray()), ("$senders", senders)],
                r =>
                {
                    while (r.Read())
                        snapshot.Users[r.GetInt64(0)] = new LockedUser(r.GetDouble(1), r.GetInt32(2), r.GetInt32(3), locked: true);
                }));
            if (senders.Length > 0)
            {
                pending.Add(new Deferred($"SELECT id, coin, free, sex FROM users WHERE id = ANY($senders) AND sex <> {MessagePrice.Male}", [("$senders", senders)],
                    r =>
                    {
                        while (r.Read())
                            snapshot.Users[r.GetInt64(0)] = new LockedUser(r.GetDouble(1), r.GetInt32(2), r.GetInt32(3), locked: false);
                    }));
            }
        }
        if (plan.Claims.Count > 0)
        {
            pending.Add(new Deferred("""
                SELECT m.from_id, m.msg_id, m.code, m.text FROM chat_messages m
                JOIN unnest($f::text[], $m::text[]) AS k(f, m) ON m.from_id = k.f AND m.msg_id = k.m
                """, [("$f", plan.Claims.Select(c => c.From).ToArray()), ("$m", plan.Claims.Select(c => c.MsgId).ToArray())],
                r =>
                {
                    while (r.Read())
                        snapshot.Claims[(r.GetString(0), r.GetString(1))] = (r.GetInt32(2), r.GetString(3));
                }));
        }
        if (plan.Blocks.Count > 0)
        {
            pending.Add(new Deferred("""
                SELECT b.blocker_id, b.blocked_id FROM blocks b
                JOIN unnest($a::bigint[], $b::bigint[]) AS k(a, b) ON b.blocker_id = k.a AND b.blocked_id = k.b
                """, [("$a", plan.Blocks.Select(b => b.Blocker).ToArray()), ("$b", plan.Blocks.Select(b => b.Blocked).ToArray())],
                r =>
                {
                    while (r.Read())
                        snapshot.Blocked.Add((r.GetInt64(0), r.GetInt64(1)));
                }));
        }
        if (plan.Mailboxes.Count > 0)
        {
            pending.Add(new Deferred("SELECT to_id, COUNT(*) FROM mailbox WHERE to_id = ANY($to) GROUP BY to_id", [("$to", plan.Mailboxes.ToArray())],
                r =>
                {
                    while (r.Read())
                        snapshot.Mailboxes[r.GetString(0)] = Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture);
                }));
        }
        if (plan.Shares.Count > 0)
        {
            pending.Add(new Deferred("""
                SELECT m.to_id, m.from_id, COUNT(*) FROM mailbox m
                JOIN unnest($t::text[], $f::text[]) AS k(t, f) ON m.to_id = k.t AND m.from_id = k.f GROUP BY m.to_id, m.from_id
                """, [("$t", plan.Shares.Select(s => s.To).ToArray()), ("$f", plan.Shares.Select(s => s.From).ToArray())],
                r =>
                {
                    while (r.Read())
                        snapshot.Shares[(r.GetString(0), r.GetString(1))] = Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture);
                }));
        }
        return snapshot;
    }

    /// <summary>Sends what waits and commits, in one round trip.</summary>
    internal void Commit()
    {
        Execute("COMMIT");
        Snapshot = null;
    }

    /// <summary>Sends what waits, so a write that fails names the unit that made it.</summary>
    internal void Flush()
    {
        if (pending.Count > 0)
            Send(null);
    }

    /// <summary>Forgets what waits and rolls back; false when the connection could not say so.</summary>
    internal bool Rollback()
    {
        pending.Clear();
        Snapshot = null;
        try
        {
            Bind("ROLLBACK", []).ExecuteNonQuery();
            return true;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    internal void OnRolledBack() => RolledBack?.Invoke();

    /// <summary>
    /// Moves to a new connection after the old one broke; commands are made again on it. Null
    /// leaves a closed connection, so the next batch opens one.
    /// </summary>
    internal void Replace(DbConnection? fresh)
    {
        pending.Clear();
        Snapshot = null;
        foreach (var (command, _) in commands.Values)
            command.Dispose();
        commands.Clear();
        connection.Dispose();
        if (fresh is not null)
            connection = fresh;
    }

    /// <summary>
    /// Sends every deferred statement, then <paramref name="last"/>, in one batch; hands each its rows
    /// in order. Returns the rows <paramref name="last"/> changed.
    /// </summary>
    private int Send(Deferred? last)
    {
        var items = new List<Deferred>(pending);
        pending.Clear();
        if (last is not null)
            items.Add(last);
        using var batch = connection.CreateBatch();
        foreach (var item in items)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = SqlDialect.For(connection, item.Sql);
            foreach (var (name, value) in item.Parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name.TrimStart('$');
                SqlDialect.Assign(parameter, value);
                command.Parameters.Add(parameter);
            }
            batch.BatchCommands.Add(command);
        }
        using (var reader = batch.ExecuteReader())
        {
            // Only statements that return rows give a result to read; the reader starts on the first.
            var first = true;
            foreach (var item in items)
            {
                if (item.Rows is null)
                    continue;
                if (!first && !reader.NextResult())
                    throw new InvalidOperationException("a batched statement returned no rows to read");
                first = false;
                item.Rows(reader);
            }
            // Reading on to the end raises the error of any statement after the last read.
            while (reader.NextResult())
            {
            }
        }
        return last is null ? 0 : batch.BatchCommands[^1].RecordsAffected;
    }

    private DbCommand Bind(string sql, (string Name, object? Value)[] parameters)
    {
        if (!commands.TryGetValue(sql, out var prepared))
        {
            var command = connection.CreateCommand();
            command.CommandText = SqlDialect.For(connection, sql);
            var byName = new Dictionary<string, DbParameter>(StringComparer.Ordinal);
            foreach (var (name, _) in parameters)
            {
                var parameter = SqlDialect.Parameter(command, name, null);
                command.Parameters.Add(parameter);
                byName[name] = parameter;
            }
            prepared = (command, byName);
            commands[sql] = prepared;
        }
        foreach (var (name, value) in parameters)
            SqlDialect.Assign(prepared.Parameters[name], value);
        return prepared.Command;
    }
}

/// <summary>
/// Group commit over one or more lanes. Each lane is a long-lived connection on its own thread that
/// takes every unit queued to it since its last commit (at most <see cref="MaxBatch"/>), runs them in
/// one transaction and commits once with a full sync. A unit that throws is undone alone; a commit
/// that fails fails every unit of the batch. A unit goes to the lane its <see cref="WriteUnit.ShardKey"/>
/// picks, so units of one key run in the order they were queued; lanes run side by side on a
/// database server (SQLite takes one writer at a time, so there it is one lane). Units of a lane hear
/// the outcome in the order they were queued, on a second thread, so the lane goes on with the next
/// batch meanwhile. The queue is bounded for units that may be shed: past <see cref="QueueLimit"/>
/// waiting units such a unit is refused at once, and one that waited longer than
/// <see cref="MaxWait"/> fails without running, so every sender hears within a bounded time whatever
/// the load. Submit from any thread.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    public const int MaxBatch = 512;

    /// <summary>Units waiting for the writer beyond which a unit that may be shed is refused.</summary>
    public const int DefaultQueueLimit = 32 * MaxBatch;

    /// <summary>Lanes on a database server when the options name none.</summary>
    public const int DefaultServerLanes = 4;

    /// <summary>How long a unit that may be shed waits for the writer at most before it fails unrun.</summary>
    public static readonly TimeSpan DefaultMaxWait = TimeSpan.FromSeconds(2);

    private readonly WriterLane[] lanes;

    public GroupCommitWriter(Database db, ILogger<GroupCommitWriter> log, ServiceMetrics? metrics = null, LocalServiceOptions? options = null)
        : this(db, log, metrics, options?.Writers ?? 0)
    {
    }

    /// <summary>A writer of <paramref name="writers"/> lanes (0: the engine's default; SQLite always has one).</summary>
    public GroupCommitWriter(Database db, ILogger<GroupCommitWriter> log, ServiceMetrics? metrics, int writers)
    {
        var count = !db.IsPostgres ? 1 : writers > 0 ? writers : DefaultServerLanes;
        lanes = new WriterLane[count];
        for (var i = 0; i < count; i++)
            lanes[i] = new WriterLane(this, db, log, metrics, count == 1 ? "chat writer" : $"chat writer {i + 1}");
    }

    /// <summary>Units waiting beyond which a unit that may be shed is refused; settable for tests.</summary>
    internal int QueueLimit { get; set; } = DefaultQueueLimit;

    /// <summary>The longest wait of a unit that may be shed; settable for tests.</summary>
    internal TimeSpan MaxWait { get; set; } = DefaultMaxWait;

    /// <summary>How many lanes write side by side.</summary>
    public int Lanes => lanes.Length;

    /// <summary>Units queued and not yet taken into a batch.</summary>
    public int Waiting
    {
        get
        {
            var total = 0;
            foreach (var lane in lanes)
                total += lane.Waiting;
            return total;
        }
    }

    /// <summary>
    /// Queues a unit; false once the writer has been stopped, or for a unit that may be shed when
    /// the queue is full (the unit is then not run, and the caller answers for it).
    /// </summary>
    public bool Submit(WriteUnit unit)
    {
        if (unit.MayShed && Waiting >= QueueLimit)
            return false;
        return lanes[(int)((uint)unit.ShardKey % (uint)lanes.Length)].Submit(unit);
    }

    /// <summary>
    /// Takes no more units and writes what is queued; what is still queued or being written when
    /// most of <paramref name="timeout"/> has passed fails unwritten (its senders hear so, nothing is
    /// charged). When it returns, every unit whose batch was committed has heard so, whether or not
    /// the lanes finished: a batch given up on is rolled back instead of committed later. False
    /// when a lane or its outcomes did not finish in time.
    /// </summary>
    public bool Stop(TimeSpan timeout)
    {
        if (lanes.Length == 1)
            return lanes[0].Stop(timeout);
        var stops = lanes.Select(lane => Task.Factory.StartNew(() => lane.Stop(timeout), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        Task.WaitAll(stops);
        return stops.All(s => s.Result);
    }

    public void Dispose()
    {
        // A lane that did not finish keeps its connection: the process is ending anyway. The stop
        // already gave it its time (see ChatShutdown); waiting long here would hold the exit up.
        if (!Stop(TimeSpan.FromMilliseconds(300)))
            return;
        foreach (var lane in lanes)
            lane.Dispose();
    }
}

/// <summary>One lane of the <see cref="GroupCommitWriter"/>: its queue, connection, thread and outcome thread.</summary>
internal sealed class WriterLane
{
    /// <summary>Times a batch is run again after the database undid it to break a deadlock or a conflict.</summary>
    private const int ConflictRetries = 8;

    private readonly GroupCommitWriter owner;
    private readonly BlockingQueue<WriteUnit> queue = new();
    private readonly Database db;
    private readonly ILogger log;
    private readonly WriteSession session;
    private readonly Thread thread;
    private readonly BlockingQueue<(long Number, WriteUnit[] Units, Exception?[] Errors)> outcomes = new();
    private readonly Thread notifier;
    private readonly ServiceMetrics? metrics;
    // The plan of the batch running, and of the one begun with its commit.
    private BatchPlan plan = new();
    private BatchPlan nextPlan = new();

    // Whether the batch gathered during the last commit was begun with it.
    private bool nextBegun;
    private readonly string name;
    private long stopBy;
    private int waiting;
    private int failedBegins;

    // A commit happens only while holding the gate and only until a stop gave up on the lane: a
    // batch made durable after that would charge senders whose connections are already closed.
    private readonly Lock commitGate = new();
    private bool abandoned;

    // Batches numbered as the lane takes them: the last one committed, and the last one whose
    // units all heard their outcome (the notifier pulses `notified` as it moves on).
    private long batches;
    private long lastCommitted;
    private long lastNotified;
    private readonly object notified = new();

    /// <summary>How long a stop waits beyond its timeout for committed units to hear their outcome.</summary>
    private static readonly TimeSpan NotifyGrace = TimeSpan.FromMilliseconds(200);

    public WriterLane(GroupCommitWriter owner, Database db, ILogger log, ServiceMetrics? metrics, string name)
    {
        this.owner = owner;
        this.db = db;
        this.log = log;
        this.metrics = metrics;
        this.name = name;
        session = new WriteSession(OpenConnection());
        thread = new Thread(Run) { IsBackground = true, Name = name };
        notifier = new Thread(Notify) { IsBackground = true, Name = name + " outcomes" };
        thread.Start();
        notifier.Start();
    }

    public int Waiting => Volatile.Read(ref waiting);

    public bool Submit(WriteUnit unit)
    {
        unit.QueuedAt = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref waiting);
        try
        {
            queue.Add(unit);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Interlocked.Decrement(ref waiting);
            return false;
        }
    }

    public bool Stop(TimeSpan timeout)
    {
        Interlocked.CompareExchange(ref stopBy, Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * 0.8 * Stopwatch.Frequency), 0);
        queue.CompleteAdding();
        var clock = Stopwatch.StartNew();
        var finished = thread.Join(timeout);
        // Waits for a commit under way (one round trip), then no batch commits any more. A database
        // that does not answer that commit within the grace leaves its outcome unknown.
        if (!commitGate.TryEnter(Left(clock, timeout + NotifyGrace)))
        {
            log.LogError("{Writer}: a commit was still under way when the stop ended", name);
            return false;
        }
        long committed;
        try
        {
            if (!finished)
                abandoned = true;
            committed = lastCommitted;
        }
        finally
        {
            commitGate.Exit();
        }
        var answered = WaitNotified(committed, Left(clock, timeout + NotifyGrace));
        if (!answered)
            log.LogError("{Writer}: committed frames did not hear their outcome before the stop", name);
        return finished && answered && notifier.Join(Left(clock, timeout + NotifyGrace));
    }

    public void Dispose()
    {
        session.Connection.Dispose();
        queue.Dispose();
        outcomes.Dispose();
    }

    private static TimeSpan Left(Stopwatch clock, TimeSpan timeout) =>
        timeout > clock.Elapsed ? timeout - clock.Elapsed : TimeSpan.Zero;

    /// <summary>Waits until the batches up to <paramref name="batch"/> were handed their outcomes.</summary>
    private bool WaitNotified(long batch, TimeSpan timeout)
    {
        var by = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (notified)
        {
            while (lastNotified < batch)
            {
                var left = by - Stopwatch.GetTimestamp();
                if (left <= 0 || !Monitor.Wait(notified, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency)))
                    return lastNotified >= batch;
            }
            return true;
        }
    }

    private void Run()
    {
        var batch = new List<WriteUnit>(GroupCommitWriter.MaxBatch);
        var next = new List<WriteUnit>(GroupCommitWriter.MaxBatch);
        var failed = new Dictionary<WriteUnit, Exception>();
        while (true)
        {
            // The next batch may have been gathered, and even begun, while the last one committed.
            var begun = nextBegun;
            nextBegun = false;
            (batch, next) = (next, batch);
            if (batch.Count == 0)
            {
                begun = false;
                if (queue.IsCompleted)
                    break;
                if (!queue.TryTake(out var first, Timeout.Infinite))
                    continue;
                batch.Add(first);
                Gather(batch);
                // A short, bounded wait: let frames that are arriving right now join this commit.
                if (batch.Count < GroupCommitWriter.MaxBatch)
                {
                    Thread.Yield();
                    Gather(batch);
                }
                Interlocked.Add(ref waiting, -batch.Count);
            }
            var number = ++batches;
            ShedStale(batch, failed);
            var started = Stopwatch.GetTimestamp();
            var late = PastStop();
            Exception? batchError;
            try
            {
                if (late && begun)
                    session.Rollback();
                batchError = late ? Stopping() : WriteBatch(batch, failed, number, begun, next);
            }
            catch (Exception e)
            {
                // Whatever went wrong, every unit hears an outcome and the lane goes on.
                log.LogError(e, "{Writer}: a batch of {Count} frames failed", name, batch.Count);
                session.Rollback();
                session.OnRolledBack();
                nextBegun = false;
                batchError = e;
            }
            if (batchError is null)
                metrics?.Committed(batch.Count, Stopwatch.GetElapsedTime(started).TotalSeconds);
            outcomes.Add((number, [.. batch], [.. batch.Select(u => batchError ?? failed.GetValueOrDefault(u))]));
            batch.Clear();
            failed.Clear();
        }
        outcomes.CompleteAdding();
    }

    private void Notify()
    {
        foreach (var (number, units, errors) in outcomes.GetConsumingEnumerable())
        {
            for (var i = 0; i < units.Length; i++)
                Finish(units[i], errors[i]);
            lock (notified)
            {
                lastNotified = number;
                Monitor.PulseAll(notified);
            }
        }
    }

    /// <summary>Units that may be shed and waited too long fail unrun: their senders have waited enough.</summary>
    private void ShedStale(List<WriteUnit> batch, Dictionary<WriteUnit, Exception> failed)
    {
        var oldest = Stopwatch.GetTimestamp() - (long)(owner.MaxWait.TotalSeconds * Stopwatch.Frequency);
        var shed = 0;
        foreach (var unit in batch)
        {
            if (unit.MayShed && unit.QueuedAt < oldest)
            {
                failed[unit] = new WriterOverloadedException("waited too long for the writer");
                shed++;
            }
        }
        if (shed > 0)
            log.LogWarning("{Writer}: overloaded; {Count} frames waited over {Seconds} s and fail unwritten", name, shed, owner.MaxWait.TotalSeconds);
    }

    /// <summary>True once a stop's time for writing is up.</summary>
    private bool PastStop() => Interlocked.Read(ref stopBy) is var by and > 0 && Stopwatch.GetTimestamp() > by;

    private static OperationCanceledException Stopping() => new("the service is stopping");

    private void Gather(List<WriteUnit> batch)
    {
        while (batch.Count < GroupCommitWriter.MaxBatch && queue.TryTake(out var more))
            batch.Add(more);
    }

    /// <summary>
    /// Runs the batch in one transaction; returns the error that undid all of it, if any. A unit
    /// that throws is taken out and the others run again in a fresh transaction: units decide
    /// from what the database holds, so running one again after a rollback decides it alike.
    /// SQLite takes one writer at a time: there the lane holds the process's write lock, so the
    /// service's other writes wait here instead of in SQLite's busy retries.
    /// </summary>
    private Exception? WriteBatch(List<WriteUnit> batch, Dictionary<WriteUnit, Exception> failed, long number, bool begun, List<WriteUnit> next)
    {
        if (db.IsPostgres)
            return WriteBatchOnce(batch, failed, number, begun, next);
        lock (db.WriteLock)
            return WriteBatchOnce(batch, failed, number, false, next);
    }

    /// <summary>
    /// <paramref name="begun"/>: the batch's transaction was begun, and its plan read, with the commit
    /// of the batch before it. On a database server the units queued meanwhile are taken into
    /// <paramref name="next"/> as this batch commits, and begun in the same round trip.
    /// </summary>
    private Exception? WriteBatchOnce(List<WriteUnit> batch, Dictionary<WriteUnit, Exception> failed, long number, bool begun, List<WriteUnit> next)
    {
        var renewed = false;
        var conflicts = 0;
        session.FlushEachUnit = false;
        while (true)
        {
            if (begun)
            {
                // Begun with the last batch's commit: its reads are in.
                begun = false;
                session.OnRolledBack();
            }
            else
            {
                try
                {
                    Reconnect();
                    PlanOf(batch, failed, plan);
                    session.Begin(db.BeginWrite, session.Batches ? plan : null);
                    // Other writers may have written since this lane's last batch.
                    if (session.Batches)
                        session.OnRolledBack();
                }
                catch (DbException e) when (!renewed && db.IsLostConnection(e))
                {
                    // The server dropped the connection since the last batch (it restarted):
                    // nothing of this batch was written, so it begins again on a new connection.
                    renewed = true;
                    session.Rollback();
                    session.Replace(null);
                    continue;
                }
                catch (DbException e) when (Conflicted(e, ref conflicts))
                {
                    continue;
                }
                catch (DbException e)
                {
                    // While the database stays away every batch fails alike: the cause is logged
                    // in full once, then counted, and its return is logged.
                    if (failedBegins++ == 0)
                        log.LogError(e, "{Writer}: could not begin a transaction; {Count} frames fail", name, batch.Count);
                    else
                        log.LogDebug("{Writer}: could not begin a transaction; {Count} frames fail: {Reason}", name, batch.Count, e.Message);
                    session.Rollback();
                    return e;
                }
                if (failedBegins > 0)
                {
                    log.LogWarning("{Writer}: the database answers again after {Failed} batches failed", name, failedBegins);
                    failedBegins = 0;
                }
            }
            WriteUnit? broken = null;
            var again = false;
            foreach (var unit in batch)
            {
                if (PastStop())
                {
                    // The stop's time for writing is up: nothing of this batch is kept.
                    session.Rollback();
                    session.OnRolledBack();
                    return Stopping();
                }
                if (failed.ContainsKey(unit))
                    continue;
                try
                {
                    unit.Execute(session);
                    if (session.FlushEachUnit)
                        session.Flush();
                }
                catch (DbException e) when (Conflicted(e, ref conflicts))
                {
                    again = true;
                    break;
                }
                catch (Exception e)
                {
                    log.LogError(e, "{Writer}: a frame could not be written", name);
                    failed[unit] = e;
                    broken = unit;
                    break;
                }
            }
            if (again)
                continue;
            if (broken is not null)
            {
                session.Rollback();
                session.OnRolledBack();
                continue;
            }
            lock (commitGate)
            {
                if (abandoned)
                {
                    session.Rollback();
                    session.OnRolledBack();
                    return Stopping();
                }
                try
                {
                    if (TakeNext(next))
                    {
                        PlanOf(next, null, nextPlan);
                        nextBegun = session.CommitAndBegin(db.BeginWrite, nextPlan);
                        (plan, nextPlan) = (nextPlan, plan);
                    }
                    else
                    {
                        session.Commit();
                    }
                    lastCommitted = number;
                    return null;
                }
                catch (DbException e) when (Conflicted(e, ref conflicts))
                {
                    // Run again below, outside the gate.
                }
                catch (DbException e) when (session.Batches && !session.FlushEachUnit && !PostgresLost(e))
                {
                    // The writes went with the commit: which unit's write failed is not known. The
                    // batch runs again sending each unit's writes on their own, which names it.
                    log.LogWarning("{Writer}: a batch of {Count} frames failed at its commit ({Reason}); running it again frame by frame", name, batch.Count, e.Message);
                    session.Rollback();
                    session.OnRolledBack();
                    session.FlushEachUnit = true;
                }
                catch (DbException e)
                {
                    log.LogError(e, "{Writer}: commit failed; {Count} frames fail", name, batch.Count);
                    session.Rollback();
                    session.OnRolledBack();
                    return e;
                }
            }
        }
    }

    /// <summary>What the units of a batch (but those already failed) will read.</summary>
    private static void PlanOf(List<WriteUnit> units, Dictionary<WriteUnit, Exception>? failed, BatchPlan into)
    {
        into.Clear();
        foreach (var unit in units)
        {
            if (failed is null || !failed.ContainsKey(unit))
                unit.Plan(into);
        }
    }

    /// <summary>
    /// On a database server, takes the units queued while this batch ran into <paramref name="next"/>,
    /// to begin them with this batch's commit; true when there are any.
    /// </summary>
    private bool TakeNext(List<WriteUnit> next)
    {
        if (!session.Batches || PastStop())
            return false;
        var before = next.Count;
        Gather(next);
        Interlocked.Add(ref waiting, before - next.Count);
        return next.Count > 0;
    }

    private bool PostgresLost(DbException e) => db.IsPostgres && PostgresDataSource.IsConnectionLost(e);

    /// <summary>
    /// Whether the database undid the batch to break a deadlock or a conflict with another writer;
    /// then it is rolled back to be run again, a few times at most.
    /// </summary>
    private bool Conflicted(DbException e, ref int conflicts)
    {
        if (!db.IsPostgres || !PostgresDataSource.IsConflict(e) || conflicts >= ConflictRetries)
            return false;
        conflicts++;
        log.LogDebug("{Writer}: the batch met another writer ({Reason}); running it again", name, e.Message);
        session.Rollback();
        session.OnRolledBack();
        return true;
    }

    private DbConnection OpenConnection()
    {
        var connection = db.OpenOwn();
        // The writer touches the recent end of the chat tables over and over: keep them in memory.
        if (!db.IsPostgres)
            Database.Execute(connection, "PRAGMA cache_size=-65536;");
        return connection;
    }

    /// <summary>A connection the database server dropped is opened again before the next batch.</summary>
    private void Reconnect()
    {
        if (session.Connection.State == ConnectionState.Open)
            return;
        if (failedBegins == 0)
            log.LogWarning("{Writer}: the database connection was lost; opening it again", name);
        session.Replace(OpenConnection());
    }

    private void Finish(WriteUnit unit, Exception? error)
    {
        try
        {
            if (error is null)
                unit.Committed();
            else
                unit.Failed(error);
        }
        catch (Exception e)
        {
            log.LogError(e, "{Writer}: handling the outcome of a frame failed", name);
        }
    }
}
