using System.Globalization;
using System.Runtime.CompilerServices;
using Pellamoor.LocalService.Api;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Who is connected to the chat, on every process of the service: without a bus the users of this
/// process's <see cref="ChatHub"/>; with one, a list on the bus's Redis in which each process marks
/// its users "USER@PROCESS" for <see cref="Lease"/> and renews the marks every
/// <see cref="RenewInterval"/>, so the users of a process that died leave the list by themselves.
/// While Redis is away, the list is this process's own, and a connection made meanwhile is marked
/// at the first renewal after Redis is back. Any thread.
/// </summary>
internal sealed class OnlineUsers(ChatHub hub, ChatBus bus, ServiceClock clock, ILogger<OnlineUsers> log)
{
    public static readonly TimeSpan RenewInterval = TimeSpan.FromSeconds(10);

    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(30);

    /// <summary>Answers of Redis slower than this are not waited for: the process's own list is given instead.</summary>
    public static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(1);

    /// <summary>Every this many renewals, all users are marked, not only those still listed.</summary>
    private const int FullRenewalEvery = 6;

    // Set while a mark may be missing on Redis (from the start, after a failure, after Redis came
    // back): the next renewal marks every user, not only those still listed.
    private volatile bool marksMissing = true;
    private int failing;
    private int renewals;

    /// <summary>The user connected here (after the hub took the connection).</summary>
    public void Joined(ChatConnection connection)
    {
        if (bus.Enabled)
            Mark(connection.UserId);
    }

    /// <summary>The connection ended (after the hub forgot it): the user leaves the list unless connected here again.</summary>
    public void Left(ChatConnection connection)
    {
        if (bus.Enabled && hub.Find(connection.UserId) is null)
            Unmark([connection.UserId]);
    }

    /// <summary>The ids of the users connected to any process.</summary>
    public async Task<List<long>> IdsAsync()
    {
        if (!bus.Enabled)
            return hub.OnlineUserIds();
        var shared = await SharedIdsAsync();
        return shared ?? hub.OnlineUserIds();
    }

    /// <summary>Renews the marks of every user connected here; with a bus, every <see cref="RenewInterval"/>.</summary>
    public async Task RenewAsync()
    {
        if (!bus.Enabled)
            return;
        await RenewMarksAsync();
    }

    /// <summary>Takes this process's users off the list as it stops.</summary>
    public void LeaveAll()
    {
        if (bus.Enabled)
            Unmark(hub.All.Select(c => c.UserId).ToList());
    }

    // The members below name the Redis link; they are compiled only with a bus.

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Mark(string userId)
    {
        if (!bus.Link!.AddOnline(Member(userId), LeaseEnd(), out var failure))
            Failed("marking " + userId + " online", failure);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Unmark(IReadOnlyCollection<string> userIds)
    {
        if (userIds.Count > 0 && !bus.Link!.RemoveOnline(userIds.Select(Member), out var failure))
            Failed("taking users off the online list", failure);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private async Task RenewMarksAsync()
    {
        // A renewal marks only the users still listed, so one who left meanwhile is not listed
        // again; now and then, and whenever a mark may be lost, it marks them all, in case a
        // mark sent without waiting never arrived.
        var all = marksMissing || ++renewals % FullRenewalEvery == 0;
        marksMissing = false;
        var members = hub.All.Select(c => Member(c.UserId)).Distinct(StringComparer.Ordinal).ToList();
        try
        {
            await bus.Link!.RenewOnlineAsync(members, LeaseEnd(), onlyKnown: !all).ConfigureAwait(false);
            Succeeded();
        }
        catch (Exception e) when (RedisChatLink.IsFailure(e))
        {
            marksMissing = true;
            Failed("renewing the online list", e.Message);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private async Task<List<long>?> SharedIdsAsync()
    {
        try
        {
            var members = await bus.Link!.OnlineAsync(clock.Now().ToUnixTimeMilliseconds()).WaitAsync(ReadWait).ConfigureAwait(false);
            Succeeded();
            return members
                .Select(m => m.IndexOf('@', StringComparison.Ordinal) is var at and > 0 ? m[..at] : "")
                .Select(u => long.TryParse(u, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1)
                .Where(id => id > 0)
                .Distinct()
                .ToList();
        }
        catch (Exception e) when (RedisChatLink.IsFailure(e))
        {
            Failed("reading the online list", e.Message);
            return null;
        }
    }

    /// <summary>Redis came back: it may have lost every mark, so the next renewal makes them all again, now.</summary>
    public void MarksMayBeLost() => marksMissing = true;

    private string Member(string userId) => userId + "@" + bus.Process;

    private long LeaseEnd() => (clock.Now() + Lease).ToUnixTimeMilliseconds();

    // One line when the shared list fails and one when it works again, not one per request.
    private void Failed(string what, string? reason)
    {
        marksMissing = true;
        if (Interlocked.Exchange(ref failing, 1) == 0)
            log.LogWarning("chat bus: {What} failed ({Reason}); the online list is this process's own until Redis answers", what, reason);
    }

    private void Succeeded()
    {
        if (Interlocked.Exchange(ref failing, 0) == 1)
            log.LogInformation("chat bus: the online list is shared again");
    }
}
