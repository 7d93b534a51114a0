using System.Collections.Concurrent;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// The signatures of state-changing requests seen within their window, so a captured request
/// cannot be sent again. Each entry is kept until its timestamp falls out of the window, when the
/// signature would be refused anyway. On SQLite (one process) they live in memory, at most
/// <see cref="MaxEntries"/> of them: beyond that, new requests are refused rather than old entries
/// forgotten early. On PostgreSQL every process of the service shares one table. Any thread.
/// </summary>
internal sealed class UsedSignatures
{
    public const int MaxEntries = 1_000_000;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS used_signatures (
            key TEXT PRIMARY KEY,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS used_signatures_expiry ON used_signatures(expires_at);
        """;

    private readonly Database? shared;
    private readonly ConcurrentDictionary<string, long> seen = new(StringComparer.Ordinal);
    private long nextPrune;

    // The dictionary's own count takes every one of its locks; this one is kept beside it.
    private int count;

    private readonly int capacity = MaxEntries;

    public UsedSignatures(Database db)
    {
        if (!db.IsPostgres)
            return;
        shared = db;
        db.InTransaction((c, tx) => Database.Execute(c, Schema, tx));
    }

    /// <summary>An in-memory store of at most <paramref name="capacity"/> signatures.</summary>
    internal UsedSignatures(int capacity) => this.capacity = capacity;

    /// <summary>Records <paramref name="key"/> until <paramref name="keepUntil"/>; false when it was already used, or no room is left.</summary>
    public bool TryUse(string key, long keepUntil, long now)
    {
        var prune = Interlocked.Read(ref nextPrune);
        var due = now >= prune && Interlocked.CompareExchange(ref nextPrune, now + 30, prune) == prune;
        if (shared is not null)
        {
            return shared.InTransaction((c, tx) =>
            {
                if (due)
                    Database.Execute(c, "DELETE FROM used_signatures WHERE expires_at < $now", tx, ("$now", now));
                return Database.Execute(c, "INSERT INTO used_signatures (key, expires_at) VALUES ($k, $e) ON CONFLICT (key) DO NOTHING", tx,
                    ("$k", key), ("$e", keepUntil)) == 1;
            });
        }
        if (due || Volatile.Read(ref count) >= capacity)
        {
            foreach (var (k, until) in seen)
            {
                if (until < now && seen.TryRemove(new KeyValuePair<string, long>(k, until)))
                    Interlocked.Decrement(ref count);
            }
        }
        if (Volatile.Read(ref count) >= capacity || !seen.TryAdd(key, keepUntil))
            return false;
        Interlocked.Increment(ref count);
        return true;
    }
}
