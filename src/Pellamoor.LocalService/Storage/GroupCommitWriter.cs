using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Pellamoor.LocalService.Hosting;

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

    /// <summary>When the unit was queued (a <see cref="Stopwatch"/> timestamp).</summary>
    internal long QueuedAt { get; set; }
}

/// <summary>A unit the writer refused to run because it is overloaded; nothing of it was written.</summary>
internal sealed class WriterOverloadedException(string message) : Exception(message);

/// <summary>
/// The writer's connection as units see it: commands prepared once and reused with new values.
/// Writer thread only.
/// </summary>
internal sealed class WriteSession(DbConnection connection)
{
    private readonly Dictionary<string, (DbCommand Command, Dictionary<string, DbParameter> Parameters)> commands = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised after anything was rolled back, or another process wrote to a shared database, so caches
    /// kept beside the database are dropped.
    /// </summary>
    public event Action? RolledBack;

    public DbConnection Connection => connection;

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => Bind(sql, parameters).ExecuteNonQuery();

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        var value = Bind(sql, parameters).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public T? Row<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var reader = Bind(sql, parameters).ExecuteReader();
        return reader.Read() ? map(reader) : default;
    }

    public List<T> Rows<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var reader = Bind(sql, parameters).ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    internal void OnRolledBack() => RolledBack?.Invoke();

    /// <summary>
    /// Moves to a new connection after the old one broke; commands are made again on it. Null
    /// leaves a closed connection, so the next batch opens one.
    /// </summary>
    internal void Replace(DbConnection? fresh)
    {
        foreach (var (command, _) in commands.Values)
            command.Dispose();
        commands.Clear();
        connection.Dispose();
        if (fresh is not null)
            connection = fresh;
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
/// Group commit: one long-lived connection on its own thread takes every unit queued since the last
/// commit (at most <see cref="MaxBatch"/>), runs them in one transaction and commits once with a
/// full sync. A unit that throws is undone alone; a commit that fails fails every unit of the batch.
/// Units hear the outcome in the order they were queued, on a second thread, so the writer goes on
/// with the next batch meanwhile. The queue is bounded for units that may be shed: past
/// <see cref="QueueLimit"/> waiting units such a unit is refused at once, and one that waited longer
/// than <see cref="MaxWait"/> fails without running, so every sender hears within a bounded time
/// whatever the load. Submit from any thread.
/// </summary>
internal sealed class GroupCommitWriter : IDisposable
{
    public const int MaxBatch = 512;

    /// <summary>Units waiting for the writer beyond which a unit that may be shed is refused.</summary>
    public const int DefaultQueueLimit = 32 * MaxBatch;

    /// <summary>How long a unit that may be shed waits for the writer at most before it fails unrun.</summary>
    public static readonly TimeSpan DefaultMaxWait = TimeSpan.FromSeconds(2);

    private readonly BlockingQueue<WriteUnit> queue = new();
    private readonly Database db;
    private readonly ILogger log;
    private readonly WriteSession session;
    private readonly Thread thread;
    private readonly BlockingQueue<(long Number, WriteUnit[] Units, Exception?[] Errors)> outcomes = new();
    private readonly Thread notifier;
    private readonly ServiceMetrics? metrics;
    private long stopBy;
    private int waiting;
    private int failedBegins;

    // A commit happens only while holding the gate and only until a stop gave up on the writer: a
    // batch made durable after that would charge senders whose connections are already closed.
    private readonly Lock commitGate = new();
    private bool abandoned;

    // Batches numbered as the writer takes them: the last one committed, and the last one whose
    // units all heard their outcome (the notifier pulses `notified` as it moves on).
    private long batches;
    private long lastCommitted;
    private long lastNotified;
    private readonly object notified = new();

    /// <summary>How long a stop waits beyond its timeout for committed units to hear their outcome.</summary>
    private static readonly TimeSpan NotifyGrace = TimeSpan.FromMilliseconds(200);

    // The shared database's count of chat writer commits: at our last commit, and in the batch now open.
    private long lastTurn = -1;
    private long turn;

    public GroupCommitWriter(Database db, ILogger<GroupCommitWriter> log, ServiceMetrics? metrics = null)
    {
        this.db = db;
        this.log = log;
        this.metrics = metrics;
        session = new WriteSession(OpenConnection());
        thread = new Thread(Run) { IsBackground = true, Name = "chat writer" };
        notifier = new Thread(Notify) { IsBackground = true, Name = "chat writer outcomes" };
        thread.Start();
        notifier.Start();
    }

    /// <summary>Units waiting beyond which a unit that may be shed is refused; settable for tests.</summary>
    internal int QueueLimit { get; set; } = DefaultQueueLimit;

    /// <summary>The longest wait of a unit that may be shed; settable for tests.</summary>
    internal TimeSpan MaxWait { get; set; } = DefaultMaxWait;

    /// <summary>Units queued and not yet taken into a batch.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>
    /// Queues a unit; false once the writer has been stopped, or for a unit that may be shed when
    /// the queue is full (the unit is then not run, and the caller answers for it).
    /// </summary>
    public bool Submit(WriteUnit unit)
    {
        if (unit.MayShed && Volatile.Read(ref waiting) >= QueueLimit)
            return false;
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

    /// <summary>
    /// Takes no more units and writes what is queued; what is still queued or being written when
    /// most of <paramref name="timeout"/> has passed fails unwritten (its senders hear so, nothing is
    /// charged). When it returns, every unit whose batch was committed has heard so, whether or not
    /// the writer finished: a batch it gave up on is rolled back instead of committed later. False
    /// when the writer or its outcomes did not finish in time.
    /// </summary>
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
            log.LogError("chat writer: a commit was still under way when the stop ended");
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
            log.LogError("chat writer: committed frames did not hear their outcome before the stop");
        return finished && answered && notifier.Join(Left(clock, timeout + NotifyGrace));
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

    public void Dispose()
    {
        // A writer that did not finish keeps its connection: the process is ending anyway. The stop
        // already gave it its time (see ChatShutdown); waiting long here would hold the exit up.
        if (!Stop(TimeSpan.FromMilliseconds(300)))
            return;
        session.Connection.Dispose();
        queue.Dispose();
        outcomes.Dispose();
    }

    private void Run()
    {
        var batch = new List<WriteUnit>(MaxBatch);
        var failed = new Dictionary<WriteUnit, Exception>();
        while (!queue.IsCompleted)
        {
            if (!queue.TryTake(out var first, Timeout.Infinite))
                continue;
            batch.Add(first);
            Gather(batch);
            // A short, bounded wait: let frames that are arriving right now join this commit.
            if (batch.Count < MaxBatch)
            {
                Thread.Yield();
                Gather(batch);
            }
            Interlocked.Add(ref waiting, -batch.Count);
            var number = ++batches;
            ShedStale(batch, failed);
            var started = Stopwatch.GetTimestamp();
            var late = PastStop();
            Exception? batchError;
            try
            {
                batchError = late ? Stopping() : WriteBatch(batch, failed, number);
            }
            catch (Exception e)
            {
                // Whatever went wrong, every unit hears an outcome and the writer goes on.
                log.LogError(e, "chat writer: a batch of {Count} frames failed", batch.Count);
                TryRun("ROLLBACK");
                session.OnRolledBack();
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
        var oldest = Stopwatch.GetTimestamp() - (long)(MaxWait.TotalSeconds * Stopwatch.Frequency);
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
            log.LogWarning("chat writer: overloaded; {Count} frames waited over {Seconds} s and fail unwritten", shed, MaxWait.TotalSeconds);
    }

    /// <summary>True once a stop's time for writing is up.</summary>
    private bool PastStop() => Interlocked.Read(ref stopBy) is var by and > 0 && Stopwatch.GetTimestamp() > by;

    private static OperationCanceledException Stopping() => new("the service is stopping");

    private void Gather(List<WriteUnit> batch)
    {
        while (batch.Count < MaxBatch && queue.TryTake(out var more))
            batch.Add(more);
    }

    /// <summary>
    /// Runs the batch in one transaction; returns the error that undid all of it, if any. A unit
    /// that throws is taken out and the others run again in a fresh transaction: units decide
    /// from what the database holds, so running one again after a rollback decides it alike.
    /// </summary>
    private Exception? WriteBatch(List<WriteUnit> batch, Dictionary<WriteUnit, Exception> failed, long number)
    {
        lock (db.WriteLock)
        {
            var renewed = false;
            while (true)
            {
                try
                {
                    Reconnect();
                    session.Execute(db.BeginWrite);
                    if (db.IsPostgres)
                        TakeTurn();
                }
                catch (DbException e) when (!renewed && db.IsLostConnection(e))
                {
                    // The server dropped the connection since the last batch (it restarted):
                    // nothing of this batch was written, so it begins again on a new connection.
                    renewed = true;
                    TryRun("ROLLBACK");
                    session.Replace(null);
                    continue;
                }
                catch (DbException e)
                {
                    // While the database stays away every batch fails alike: the cause is logged
                    // in full once, then counted, and its return is logged.
                    if (failedBegins++ == 0)
                        log.LogError(e, "chat writer: could not begin a transaction; {Count} frames fail", batch.Count);
                    else
                        log.LogDebug("chat writer: could not begin a transaction; {Count} frames fail: {Reason}", batch.Count, e.Message);
                    return e;
                }
                if (failedBegins > 0)
                {
                    log.LogWarning("chat writer: the database answers again after {Failed} batches failed", failedBegins);
                    failedBegins = 0;
                }
                WriteUnit? broken = null;
                foreach (var unit in batch)
                {
                    if (PastStop())
                    {
                        // The stop's time for writing is up: nothing of this batch is kept.
                        TryRun("ROLLBACK");
                        session.OnRolledBack();
                        return Stopping();
                    }
                    if (failed.ContainsKey(unit))
                        continue;
                    try
                    {
                        unit.Execute(session);
                    }
                    catch (Exception e)
                    {
                        log.LogError(e, "chat writer: a frame could not be written");
                        failed[unit] = e;
                        broken = unit;
                        break;
                    }
                }
                if (broken is not null)
                {
                    TryRun("ROLLBACK");
                    session.OnRolledBack();
                    continue;
                }
                lock (commitGate)
                {
                    if (abandoned)
                    {
                        TryRun("ROLLBACK");
                        session.OnRolledBack();
                        return Stopping();
                    }
                    try
                    {
                        session.Execute("COMMIT");
                        lastTurn = turn;
                        lastCommitted = number;
                        return null;
                    }
                    catch (DbException e)
                    {
                        log.LogError(e, "chat writer: commit failed; {Count} frames fail", batch.Count);
                        TryRun("ROLLBACK");
                        session.OnRolledBack();
                        return e;
                    }
                }
            }
        }
    }

    private bool TryRun(string sql)
    {
        try
        {
            session.Execute(sql);
            return true;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Counts this batch in the shared database. When the count shows that another process's writer
    /// committed since our last batch, what is kept beside the database (mailbox sizes) may be out of
    /// date and is dropped. Writers take turns, so the count is exact.
    /// </summary>
    private void TakeTurn()
    {
        turn = Convert.ToInt64(session.Scalar("UPDATE writer_turns SET n = n + 1 WHERE id = 1 RETURNING n"), CultureInfo.InvariantCulture);
        if (turn != lastTurn + 1)
            session.OnRolledBack();
    }

    private DbConnection OpenConnection()
    {
        var connection = db.Open();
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
            log.LogWarning("chat writer: the database connection was lost; opening it again");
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
            log.LogError(e, "chat writer: handling the outcome of a frame failed");
        }
    }
}
