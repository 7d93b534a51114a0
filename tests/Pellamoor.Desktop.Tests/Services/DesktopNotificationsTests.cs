/*
 * Checks how notifications travel from `Send` through a loop frame to either a notification server
 * on a private bus or a console line, and how clicks and cancels travel back. Each test builds its
 * own `DesktopNotifications` through `Create`, registers the channel before sending, and drives
 * the loop by hand, so nothing fires until `RunFrame` is called. `ShownAfterFrame` runs that frame
 * and waits for the `Shown` event, while `WaitForFrameAsync` keeps running frames for work posted
 * back from the bus's threads. The tests share the log, the loop and the `allowed` flag of their
 * instance.
 */
using System.Diagnostics;
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Tmds.DBus.Protocol;

namespace Pellamoor.Desktop.Tests.Services;

/// <summary>
/// Desktop notifications: on a private session bus (a dbus-daemon of the test's own) with a tiny
/// notification server, and the console line where no bus or no server answers.
/// </summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// The same limit the bus helper uses for the daemon's start, so a wait here ends in a
    /// `TimeoutException` instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = PrivateBus.Patience;
    private static readonly NotificationChannel Channel = new("m_ChannelID", "m_ChannelName", "m_ChannelDescription");

    private readonly CapturingConsoleLog log = new();
    /// <summary>
    /// Frames run only where a test asks for one, which lets a test place a step such as
    /// `NotifyBackground` exactly between two notifications.
    /// </summary>
    private readonly MainLoop loop = new(new ManualClock());
    /// <summary>
    /// `Create` passes a lambda over this field, not its value, so a test can change the answer at
    /// any time.
    /// </summary>
    private bool allowed = true;

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// Follows one notification through the whole bus path: the id from `Send` comes back in
    /// `Shown` with true, then the server's record must carry the same title and text.
    /// </summary>
    [Fact]
    public async Task A_notification_due_now_reaches_the_notification_server_on_the_session_bus_and_is_closed_by_cancel_all()
    {
        await using var bus = await PrivateBus.StartAsync();
        using var server = await NotificationServer.StartAsync(bus.Address);
        using var notifications = Create(bus.Address);
        notifications.RegisterChannel(Channel);

        var id = notifications.Send(Due("收到新消", "新消息你好"));
        Assert.Equal((id, true), await ShownAfterFrame(notifications));

        var call = await server.Calls.Reader.ReadAsync().AsTask().WaitAsync(Patience);
        Assert.Equal(("Notify", DesktopNotifications.AppName, "收到新消", "新消息你好"), (call.Member, call.AppName, call.Summary, call.Body));
        // The console line is the fallback only, so a notification the server took must leave none
        // behind.
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("notification:", StringComparison.Ordinal));

        // Cancelling closes the shown notification under the server's id for it.
        notifications.CancelAll();
        // The id here is the server's (41 for its first notification), not the one `Send`
        // returned, so the app has to keep the mapping between the two.
        var close = await server.Calls.Reader.ReadAsync().AsTask().WaitAsync(Patience);
        Assert.Equal(("CloseNotification", NotificationServer.FirstId), (close.Member, close.Id));
    }

    /// <summary>
    /// Four notifications go out for chats 2002, 3003, 2002 and none. The server gives ids 41 and
    /// 42 to the first two, keeps 41 for the third because it replaces the first, and gives 43 to
    /// the last.
    /// </summary>
    [Fact]
    public async Task Notifications_of_one_chat_replace_each_other_and_a_click_on_one_is_reported_on_the_main_loop()
    {
        await using var bus = await PrivateBus.StartAsync();
        using var server = await NotificationServer.StartAsync(bus.Address);
        using var notifications = Create(bus.Address);
        notifications.RegisterChannel(Channel);
        var opened = new List<(int, string?)>();
        notifications.NotificationOpened += (id, n) => opened.Add((id, n.IntentData));

        var first = notifications.Send(Due("收到新消", "新消息一") with { IntentData = "2002" });
        // Waiting for each one to be shown before the next is sent matters: the third can only
        // name id 41 as replaced once the server's reply to the first has arrived.
        await ShownAfterFrame(notifications);
        notifications.Send(Due("收到新消", "新消息二") with { IntentData = "3003" });
        await ShownAfterFrame(notifications);
        var third = notifications.Send(Due("收到新消", "新消息三") with { IntentData = "2002" });
        await ShownAfterFrame(notifications);
        notifications.Send(Due("收到新消", "新消息无"));
        await ShownAfterFrame(notifications);

        // The server has queued the calls in arrival order, so index 0 to 3 matches the order of
        // sending.
        var calls = new List<NotifyCall>();
        for (var i = 0; i < 4; i++)
            calls.Add(await server.Calls.Reader.ReadAsync().AsTask().WaitAsync(Patience));
        // The third replaces the first (the server keeps its id); only notifications of a chat offer to open it.
        Assert.Equal([0u, 0u, NotificationServer.FirstId, 0u], calls.Select(c => c.ReplacesId));
        // Actions are a flat list of key and label pairs; this one pair makes a click on the body
        // report the key `default`.
        Assert.Equal(["default", "打开"], calls[0].Actions);
        Assert.Empty(calls[3].Actions);
        Assert.Equal("org.pellamoor.Pellamoor", calls[0].DesktopEntry);

        // The server never gave out 999, so this click must be ignored. It is sent before the real
        // one, so an entry it caused would show up in the exact comparison below.
        server.Click(999);
        server.Click(NotificationServer.FirstId);
        await WaitForFrameAsync(() => opened.Count > 0);
        // Id 41 now stands for the third notification, so the click is reported with the third's
        // own id although the first was shown under the same server id.
        Assert.Equal([(third, "2002")], opened);
        Assert.NotEqual(first, third);
    }

    /// <summary>
    /// The bus runs but nobody owns the notification service's name, which is a different failure
    /// from having no bus. Both notifications get their own console line, yet the warning appears a
    /// single time.
    /// </summary>
    [Fact]
    public async Task A_bus_without_a_notification_server_falls_back_to_console_lines_and_says_so_once()
    {
        await using var bus = await PrivateBus.StartAsync();
        using var notifications = Create(bus.Address);
        notifications.RegisterChannel(Channel);

        notifications.Send(Due("收到新消", "新消息一"));
        Assert.False((await ShownAfterFrame(notifications)).OnBus);
        notifications.Send(Due("收到新消", "新消息二"));
        Assert.False((await ShownAfterFrame(notifications)).OnBus);

        Assert.True(log.Has("notification: 收到新消: 新消息一", LogLevel.Info));
        Assert.True(log.Has("notification: 收到新消: 新消息二", LogLevel.Info));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no notification server", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task Without_a_session_bus_a_notification_is_a_console_line(string? address)
    {
        // No daemon is started for these cases; the address alone decides that the console is
        // used.
        using var notifications = Create(address);
        notifications.RegisterChannel(Channel);
        notifications.Send(Due("收到新消", "新消息hi"));

        Assert.False((await ShownAfterFrame(notifications)).OnBus);
        Assert.True(log.Has("notification: 收到新消: 新消息hi", LogLevel.Info));
    }

    [Fact]
    public void A_notification_on_an_unregistered_channel_cannot_be_posted()
    {
        using var notifications = Create(null);
        // The failure comes straight from `Send`, before any frame runs, and its message names the
        // missing channel.
        var error = Assert.Throws<InvalidOperationException>(() => notifications.Send(Due("t", "x")));
        Assert.Contains("m_ChannelID", error.Message);
    }

    [Fact]
    public void A_notification_the_user_did_not_allow_is_not_shown()
    {
        allowed = false;
        using var notifications = Create(null);
        notifications.RegisterChannel(Channel);
        notifications.Send(Due("收到新消", "新消息hi"));
        // Permission is refused, so there is no `Shown` to rely on; the test runs the frame
        // directly and reads the log.
        loop.RunFrame();

        Assert.True(log.Has("notification: not shown (notifications are not allowed): 收到新消"));
        // The refusal line gives the title but must not give away the text of the message.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("新消息hi", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first notification fires in a frame before `NotifyBackground` and the second in a frame
    /// after it, so the list must hold the first one alone.
    /// </summary>
    [Fact]
    public void Only_a_notification_that_fires_in_the_foreground_is_reported_as_received()
    {
        using var notifications = Create(null);
        notifications.RegisterChannel(Channel);
        var received = new List<(int, string)>();
        notifications.NotificationReceived += (id, n) => received.Add((id, n.Text));

        var first = notifications.Send(Due("收到新消", "新消息前台"));
        // This frame has to come before the switch to the background, or both notifications would
        // fire there and neither would be reported.
        loop.RunFrame();
        loop.NotifyBackground();
        notifications.Send(Due("收到新消", "新消息后台"));
        loop.RunFrame();

        Assert.Equal([(first, "新消息前台")], received);
    }

    [Fact]
    public void A_notification_cancelled_before_its_fire_time_never_shows()
    {
        using var notifications = Create(null);
        notifications.RegisterChannel(Channel);
        // An hour ahead keeps it waiting, so the count goes from 1 to 0 through `CancelAll` and
        // not because it fired.
        notifications.Send(new LocalNotification("收到新消", "新消息later", DateTime.Now.AddHours(1), Channel.Id));
        Assert.Equal(1, notifications.ScheduledCount);

        notifications.CancelAll();

        Assert.Equal(0, notifications.ScheduledCount);
    }

    private DesktopNotifications Create(string? busAddress) => new(log, loop, () => allowed, busAddress);

    // Runs a frame at every wake (a post from the bus's threads) until the condition holds.
    private async Task WaitForFrameAsync(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The time left is worked out anew for each wake, so a stream of unrelated wakes can't
            // stretch the wait beyond `Patience` in total.
            var left = Patience - clock.Elapsed;
            // `WaitForWake` blocks its thread, hence the pool thread. Running out of time before
            // the wait and a wait that ends without a wake both end in the same exception.
            if (left <= TimeSpan.Zero || !await Task.Run(() => loop.WaitForWake(left)))
                throw new TimeoutException("the condition did not come true");
            loop.RunFrame();
        }
    }

    private static LocalNotification Due(string title, string text) => new(title, text, DateTime.Now, Channel.Id);

    // A due notification fires on the next frame; showing it finishes on the bus's threads.
    private async Task<(int Id, bool OnBus)> ShownAfterFrame(DesktopNotifications notifications)
    {
        // Continuations run asynchronously so that the rest of the test doesn't run inside the
        // code raising `Shown`.
        var shown = new TaskCompletionSource<(int, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // `TrySetResult` keeps the first result and ignores a later event, where `SetResult` would
        // throw into the code raising it.
        void OnShown(int id, bool onBus) => shown.TrySetResult((id, onBus));
        // Subscribed before the frame runs, since the event may already be raised during it and
        // would otherwise be missed.
        notifications.Shown += OnShown;
        try
        {
            loop.RunFrame();
            return await shown.Task.WaitAsync(Patience);
        }
        finally
        {
            // Tests call this several times on one object, so each handler is taken off again,
            // also when the wait times out.
            notifications.Shown -= OnShown;
        }
    }
}
