using System.Collections.Concurrent;
using System.Globalization;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// The connected users, one connection each: a second connection of a user replaces the first.
/// Any thread.
/// </summary>
internal sealed class ChatHub
{
    private readonly ConcurrentDictionary<string, ChatConnection> connections = new(StringComparer.Ordinal);
    private volatile bool stopping;

    /// <summary>True once the service is stopping: frames that arrive now are not taken.</summary>
    public bool Stopping => stopping;

    public void BeginStop() => stopping = true;

    /// <summary>
    /// Makes the newer of <paramref name="connection"/> and the user's current one the user's
    /// connection and returns the other, which the caller closes. "Newer" is the order in which the
    /// requests arrived, not the order their handshakes finished.
    /// </summary>
    public ChatConnection? Add(ChatConnection connection)
    {
        ChatConnection? loser = null;
        connections.AddOrUpdate(connection.UserId, connection, (_, old) =>
        {
            if (old.Sequence > connection.Sequence)
            {
                loser = connection;
                return old;
            }
            loser = old;
            return connection;
        });
        return loser;
    }

    /// <summary>Forgets the connection, unless a newer one of the same user already replaced it.</summary>
    public void Remove(ChatConnection connection) =>
        connections.TryRemove(new KeyValuePair<string, ChatConnection>(connection.UserId, connection));

    public ChatConnection? Find(string userId) => connections.GetValueOrDefault(userId);

    /// <summary>How many users are connected here.</summary>
    public int Count => connections.Count;

    public bool IsOnline(string userId) => connections.ContainsKey(userId);

    public IReadOnlyCollection<ChatConnection> All => connections.Values.ToList();

    public List<long> OnlineUserIds() => connections.Keys
        .Select(k => long.TryParse(k, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1)
        .Where(id => id > 0)
        .ToList();
}
