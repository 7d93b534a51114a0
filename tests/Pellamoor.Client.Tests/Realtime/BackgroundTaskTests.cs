/*
 * Drives the background keep-alive and the local notifications on simulated time, with recording
 * fakes in place of the device. The constructor wires both singletons to one loop, timer and
 * clock. A test then raises messages through the fake source, switches the app between background
 * and foreground with loop notices, steps the clock with Advance and reads what the heartbeat
 * list, notifications, diagnostics and log recorded. BackgroundTask and MobileNotification keep
 * static instances, so they have to be reset after each test. The second test class follows the
 * same path through a whole ClientAppFixture.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// The background keep-alive on a manual clock: the task's ticks while the app is in the background,
/// the notifications of messages received meanwhile, the channel and permission, and failures.
/// </summary>
public sealed class BackgroundTaskTests : IDisposable
{
    /// <summary>
    /// Wall-clock time at manual clock zero. Notification times are this plus clock.Now seconds, so
    /// a test can compute them exactly.
    /// </summary>
    private static readonly DateTime LocalNow = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Local);

    private readonly ManualClock clock = new();
    private readonly MainLoop loop;
    private readonly BackgroundTimer timer;
    private readonly FakeLocalNotifications notifications = new();
    private readonly FakePermissionService permissions = new();
    private readonly CapturingConsoleLog log = new();
    private readonly Messages received = new();
    private readonly List<int> heartbeats = new();
    private readonly List<string> diagnostics = new();

    public BackgroundTaskTests()
    {
        loop = new MainLoop(clock);
        timer = new BackgroundTimer(loop);
        // The time delegate reads the clock on every call, so wall time moves with the steps: at
        // clock.Now 5 it gives 09:30:05.
        MobileNotification.Init(notifications, permissions, log, diagnostics.Add, () => LocalNow.AddSeconds(clock.Now));
        BackgroundTask.Init(loop, timer, log, received, heartbeats.Add);
    }

    /// <summary>
    /// The null-forgiving operator relies on the constructor having run BackgroundTask.Init; the
    /// static is looked up at each use, not stored.
    /// </summary>
    private static BackgroundTask KeepAlive => BackgroundTask.instence!;

    /// <summary>
    /// The static instances go first, while the loop and timer they were given are still alive;
    /// left set, they would carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        BackgroundTask.Reset();
        MobileNotification.Reset();
        timer.Dispose();
        loop.Dispose();
    }

    [Fact]
    public void In_the_background_every_five_seconds_tick_advances_the_heartbeat_and_the_return_stops_them()
    {
        // Four tick lengths pass in the foreground without a heartbeat, so it is the background
        // notice that starts the ticks.
        Advance(20);
        Assert.Empty(heartbeats);

        GoToBackground();
        Assert.True(KeepAlive.isBackGroundRuning);
        Assert.NotEqual(-1, KeepAlive.currentTaskID);
        // 4.9 s falls short of the first tick and 0.2 s more crosses it. Ten further seconds reach
        // 15.1 s and take in the ticks at 10 and 15. The heartbeat receives the interval, 5, and
        // not a running total.
        Advance(4.9);
        Assert.Empty(heartbeats);
        Advance(0.2);
        Assert.Equal([5], heartbeats);
        Advance(10);
        Assert.Equal([5, 5, 5], heartbeats);
        Assert.Empty(notifications.Sent);

        loop.NotifyForeground();
        Advance(30);
        Assert.Equal(3, heartbeats.Count);
        Assert.False(KeepAlive.isBackGroundRuning);
        Assert.Equal(-1, KeepAlive.currentTaskID);
        Assert.Empty(timer.Running);
    }

    [Fact]
    public void Ordinary_messages_received_in_the_background_are_posted_on_the_next_tick_in_arrival_order()
    {
        // Arrives before the background notice and so must not be posted. Of the five that follow,
        // the read status and the recall are skipped, and the gift without content yields the bare
        // prefix.
        received.Raise(Message(ChatMsgType.text, "before"));
        GoToBackground();
        received.Raise(Message(ChatMsgType.text, "你好"));
        received.Raise(Message(ChatMsgType.readstatus, "abc123def"));
        received.Raise(Message(ChatMsgType.voice, "http://127.0.0.1/v.amr|3"));
        received.Raise(Message(ChatMsgType.recall, "abc123def"));
        received.Raise(Message(ChatMsgType.gift, null));
        Assert.Empty(notifications.Sent);

        // The extra hundredth carries the clock past the tick even if the sum of the 0.1 s steps
        // falls slightly short of 5.
        Advance(5.01);

        Assert.Equal(
            ["新消息你好", "新消息http://127.0.0.1/v.amr|3", "新消息"],
            notifications.Sent.Select(n => n.Text));
        Assert.All(notifications.Sent, n =>
        {
            Assert.Equal("收到新消", n.Title);
            Assert.Equal("m_ChannelID", n.ChannelId);
            Assert.Equal("icon_48", n.SmallIcon);
            Assert.Equal("logo2", n.LargeIcon);
            Assert.True(n.AutoCancel);
            // Due one second after posting. The tick may have run in the frame just before the
            // clock reached 5.01, hence the tolerance.
            Assert.Equal(LocalNow.AddSeconds(clock.Now + 1), n.FireTime, TimeSpan.FromMilliseconds(50));
        });
        Assert.Empty(KeepAlive.WaitingNotifications);

        // A second tick posts nothing more, because the first one emptied the queue.
        Advance(5);
        Assert.Equal(3, notifications.Sent.Count);
    }

    [Fact]
    public void Notifications_still_waiting_when_the_app_returns_are_dropped()
    {
        GoToBackground();
        received.Raise(Message(ChatMsgType.text, "seen in the app"));
        loop.NotifyForeground();
        // A frame between the two notices lets the return be handled as a step of its own before
        // the app leaves again.
        Run();
        GoToBackground();
        Advance(5.01);

        Assert.Empty(notifications.Sent);
        // The second stay did tick, so the empty list above comes from the dropped queue and not
        // from a missing tick.
        Assert.Equal([5], heartbeats);
    }

    [Fact]
    public void The_channel_exists_from_the_start_and_the_background_asks_for_no_permission()
    {
        // No message or background notice has come yet, so this channel was registered by Init in
        // the constructor.
        var channel = Assert.Single(notifications.Channels);
        Assert.Equal(new NotificationChannel("m_ChannelID", "m_ChannelName", "m_ChannelDescription", 3), channel);

        GoToBackground();
        received.Raise(Message(ChatMsgType.text, "first"));
        Advance(5.01);

        // Posted, not dropped: a prompt raised now would be behind the desktop and come too late.
        Assert.Empty(permissions.Requested);
        Assert.Equal(["新消息first"], notifications.Sent.Select(n => n.Text));
    }

    /// <summary>
    /// Without the permission it is asked for once; when already granted, not at all; after a
    /// sign-in in the background, once, on the return.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 1)]
    public void After_sign_in_the_permission_is_asked_for_once_while_the_app_is_in_front(bool granted, bool signedInInTheBackground, int asked)
    {
        if (granted)
            permissions.Grant(Permissions.PostNotifications);
        if (signedInInTheBackground)
            GoToBackground();

        MobileNotification.Instance.PrepareAfterSignIn(loop);
        if (signedInInTheBackground)
        {
            // Not while the window is away: only on its return.
            Assert.Empty(permissions.Requested);
            loop.NotifyForeground();
            Run();
            // A second trip to the background and back shows that the request is not repeated on
            // later returns.
            GoToBackground();
            loop.NotifyForeground();
            Run();
        }

        Assert.Equal(asked, permissions.Requested.Count(p => p == Permissions.PostNotifications));
        // Registered again with the request, the same channel.
        Assert.Single(notifications.Channels.Distinct());
    }

    [Fact]
    public void Each_notification_names_its_chat_and_a_click_opens_that_chat_only_for_a_plain_id()
    {
        var opened = new List<string>();
        // The constructor's Init passes no callback for opened notifications, so Init runs again
        // with one, on the same fakes.
        MobileNotification.Init(notifications, permissions, log, diagnostics.Add, () => LocalNow.AddSeconds(clock.Now), opened.Add);
        GoToBackground();
        received.Raise(new ChatMsg { from = "2002", to = "1001", id = "a00000001", content = "在吗" });
        Advance(5.01);
        var sent = Assert.Single(notifications.Sent);
        Assert.Equal("2002", sent.IntentData);

        // Three clicks differ only in their intent data: the plain id reaches the callback, while
        // the path-like one and null open nothing.
        notifications.RaiseOpened(1, sent);
        notifications.RaiseOpened(2, sent with { IntentData = "../1001" });
        notifications.RaiseOpened(3, sent with { IntentData = null });

        Assert.Equal(["2002"], opened);
        Assert.True(log.Has("[MobileNotification] notification 2 opened; it names no chat"));
    }

    [Fact]
    public void A_notification_that_cannot_be_posted_is_reported_and_the_tick_goes_on()
    {
        GoToBackground();
        received.Raise(Message(ChatMsgType.text, "one"));
        received.Raise(Message(ChatMsgType.text, "two"));
        // Both waiting messages fail in the same tick. Each leaves its own diagnostic, and the
        // heartbeat of that tick still comes.
        notifications.FailWith = "channel gone";

        Advance(5.01);

        Assert.Equal(["Notificationchannel gone", "Notificationchannel gone"], diagnostics);
        Assert.True(log.Contains("channel gone", LogLevel.Error));
        Assert.Equal([5], heartbeats);

        // Once posting works again only the new message appears, so the two failed ones were not
        // kept for another try.
        notifications.FailWith = null;
        received.Raise(Message(ChatMsgType.text, "three"));
        Advance(5);
        Assert.Equal("新消息three", Assert.Single(notifications.Sent).Text);
    }

    [Fact]
    public void Quitting_while_in_the_background_expires_the_task()
    {
        GoToBackground();
        // Read before quitting, because the expiry sets currentTaskID back to -1 and the log line
        // names the old id.
        var id = KeepAlive.currentTaskID;
        loop.NotifyQuit();
        Advance(10);

        Assert.True(log.Has("Task " + id + " expired", LogLevel.Info));
        Assert.False(KeepAlive.isBackGroundRuning);
        Assert.Equal(-1, KeepAlive.currentTaskID);
        Assert.Empty(heartbeats);
    }

    [Fact]
    public void A_notification_received_while_the_app_runs_is_logged_and_clears_all()
    {
        GoToBackground();
        // The body has five characters, three of prefix and two of text; the log line gives this
        // length in place of the text.
        var notification = new LocalNotification("收到新消", "新消息hi", LocalNow, "m_ChannelID");

        notifications.RaiseReceived(7, notification);
        Assert.True(log.Has("[MobileNotification] Received notification Id: 7, Title: 收到新消, Body: 5 characters, Channel: m_ChannelID"));
        Assert.True(log.Has("[MobileNotification] GetLastNotificationIntent failed"));
        Assert.Equal(1, notifications.CancelAllCount);

        // The intent's id, 3, differs from the received id, 8, which shows whose id the log line
        // carries.
        notifications.LastNotificationIntent = (3, notification with { IntentData = "chat:42" });
        notifications.RaiseReceived(8, notification);
        Assert.True(log.Has("[MobileNotification] Last notification intent data: chat:42, Id: 3"));
        Assert.Equal(2, notifications.CancelAllCount);
    }

    [Fact]
    public void Messages_queued_from_another_thread_during_ticks_are_each_posted_once_in_order()
    {
        GoToBackground();
        const int count = 2000;
        var sender = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
                received.Raise(Message(ChatMsgType.text, i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        });
        sender.Start();
        // Ticks empty the queue here while the other thread is still filling it. A lost, doubled
        // or reordered message would break the comparison with 0 to 1999 below.
        while (sender.IsAlive)
            Advance(5);
        sender.Join();
        // One whole tick after the last message, with room to spare: when the sender ends before the
        // loop above runs at all, fifty 0.1 s steps may stop a hair short of the first tick.
        Advance(BackgroundTask.TickSeconds + 1);

        Assert.Equal(Enumerable.Range(0, count).Select(i => "新消息" + i), notifications.Sent.Select(n => n.Text));
    }

    /// <summary>
    /// Every message made here has the same id, so the two thousand posted by the threaded test
    /// also show that equal ids are not merged.
    /// </summary>
    private static ChatMsg Message(ChatMsgType type, string? content) =>
        new() { msgType = (int)type, content = content, from = "20001", to = "10001", id = "0a1b2c3d4" };

    /// <summary>
    /// Runs one frame without moving the clock, so a following Advance measures from the moment of
    /// the notice.
    /// </summary>
    private void GoToBackground()
    {
        loop.NotifyBackground();
        Run();
    }

    private void Run() => loop.RunFrame();

    /// <summary>
    /// Moves time in steps of at most 0.1 s with a frame after each, so timers see gradual time and
    /// not one jump: 0.25 becomes 0.1, 0.1 and 0.05. The 1e-9 margin keeps a rounding remainder
    /// from adding another frame.
    /// </summary>
    private void Advance(double seconds)
    {
        var end = clock.Now + seconds;
        while (clock.Now < end - 1e-9)
        {
            clock.Advance(Math.Min(0.1, end - clock.Now));
            loop.RunFrame();
        }
    }

    private sealed class Messages : IReceivedMessageSource
    {
        public event Action<ChatMsg>? MessageReceived;

        /// <summary>
        /// Handlers run synchronously on the caller's thread, which is how the threaded test
        /// delivers messages from outside the loop's thread.
        /// </summary>
        public void Raise(ChatMsg msg) => MessageReceived?.Invoke(msg);
    }
}

/// <summary>The app's own keep-alive: started on the main loop's background notice, stopped on the return.</summary>
public sealed class BackgroundKeepAliveAppTests
{
    [Fact]
    public void The_app_runs_the_keep_alive_on_its_background_notice()
    {
        using var app = new ClientAppFixture();
        app.Loop.NotifyBackground();
        app.Frame();

        Assert.True(BackgroundTask.instence!.isBackGroundRuning);
        Assert.Equal("m_ChannelID", Assert.Single(app.Devices.Notifications.Channels).Id);
        app.Advance(5.1);

        app.Loop.NotifyForeground();
        app.Frame();
        Assert.False(BackgroundTask.instence!.isBackGroundRuning);
    }

    [Fact]
    public void A_message_the_link_hands_to_the_store_in_the_background_becomes_a_notification()
    {
        using var app = new ClientAppFixture(d => d.Permissions.Grant(Permissions.PostNotifications));
        app.Loop.NotifyBackground();
        app.Frame();

        // Enters through the real message store and not a fake source, so a notification appears
        // only if the keep-alive listens to that store.
        MessageDataManager.GetInstance().ReceiveWsNetMsg(new ChatMsg { from = "2002", to = "1001", id = "a00000001", content = "在吗" });
        app.Advance(5.1);

        Assert.Equal(["新消息在吗"], app.Devices.Notifications.Sent.Select(n => n.Text));
    }
}
