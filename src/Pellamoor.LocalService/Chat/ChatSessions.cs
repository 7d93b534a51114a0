using System.Collections.Concurrent;
using System.Net.WebSockets;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Keeps every chat connection to the access token it was opened with: once a second, a connection
/// whose token has expired, or was revoked (replaced by a renewal, or its account destroyed, on any
/// process sharing the database), is closed with <see cref="CloseCodes.TokenInvalid"/>. The client renews its
/// login and connects again; what the connection had not yet confirmed stays in the mailbox and is
/// offered on the next connection. Runs on a timer thread; Track and Forget from any thread.
/// </summary>
internal sealed class ChatSessions(TokenStore tokens, ServiceClock clock, ILogger<ChatSessions> log) : BackgroundService
{
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(1);

    /// <summary>Revocations looked at by each check: well over one interval, for clocks of processes that differ a little.</summary>
    private const int RecentSeconds = 60;

    private readonly ConcurrentDictionary<ChatConnection, TokenStore.AccessSession> open = new();

    public void Track(ChatConnection connection, TokenStore.AccessSession session) => open[connection] = session;

    public void Forget(ChatConnection connection) => open.TryRemove(connection, out _);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(CheckInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    Check();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The database may be away for a moment; the next check tries again.
                    log.LogError(e, "chat: checking the connections' tokens failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Closes the connections whose token ended.</summary>
    internal void Check()
    {
        if (open.IsEmpty)
            return;
        var now = clock.UnixSeconds();
        var revoked = tokens.RevokedSince(now - RecentSeconds).ToHashSet(StringComparer.Ordinal);
        foreach (var (connection, session) in open)
        {
            var why = session.ExpiresAt < now ? "access token expired" : revoked.Contains(session.Hash) ? "access token revoked" : null;
            if (why is null || !open.TryRemove(connection, out _))
                continue;
            log.LogInformation("chat: closing the connection of {UserId}: {Reason}", connection.UserId, why);
            connection.Close((WebSocketCloseStatus)CloseCodes.TokenInvalid, why, TimeSpan.FromSeconds(2));
        }
    }
}
