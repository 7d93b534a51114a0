/*
 * Checks the life of the chat link, from first connect to logout and quit, against simulated
 * sockets and a clock the tests move by hand. A test builds a LinkRig, connects, plays socket
 * events into it, and moves time with Ticks or At, which lowers the counter heartbeat_time. A
 * restart asks for a login check first, and a granted one shows as one more entry in
 * Sockets.Created, so those two counts tell what the link did. Received frames are handled on
 * another thread, so their effects are awaited with Eventually before the plain asserts run.
 */
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

public sealed class WebSocketManagerTests
{
    /// <summary>
    /// The smallest frame that counts as a sign of life: receiving it puts heartbeat_time back to
    /// OpenHeartbeat.
    /// </summary>
    private const string KeepAlive = """{"command":0,"data":"keepalive"}""";

    [Fact]
    public void The_link_opens_the_chat_url_with_token_and_id_and_routes_frames_on_its_own_thread()
    {
        using var rig = new LinkRig();

        var socket = rig.Connect();
        // The unreadable frame stands between two good ones on purpose: the status from the third
        // can only arrive if the receiving thread outlived the second.
        socket.Receive("""{"command":11,"data":{"id":"a1","from":"3","to":"7"}}""");
        socket.Receive("not a frame");
        socket.Receive("""{"code":10000,"command":12,"data":"m1"}""");

        Assert.Equal(LinkRig.ChatUrl + "?token=tok&id=7&ack=1", socket.Url);
        Assert.True(socket.ConnectCalled);
        // Waiting for the effect of the last frame is enough, because frames are handled in
        // arrival order; the message and the log lines are then already there.
        LinkRig.Eventually(() => rig.Sink.Statuses.Count == 1, "the send status");
        Assert.Equal("a1", Assert.Single(rig.Sink.Messages).id);
        Assert.True(rig.Log.Contains("chat frame dropped: ", LogLevel.Error));
        Assert.True(rig.Log.Has("Received OnMessage! (11 bytes) not a frame"));
        Assert.True(rig.Link.threadRuning);
        Assert.Equal(1, rig.Opens);
    }

    /// <summary>
    /// The token holds the characters that would split a query: &amp; must become %26, = must
    /// become %3D and the space %20, so the real id stays 7.
    /// </summary>
    [Fact]
    public void A_token_that_is_not_a_plain_word_cannot_add_query_parameters()
    {
        using var rig = new LinkRig();

        rig.Link.WSConnect("a&id=1 2", "7");

        Assert.Equal(LinkRig.ChatUrl + "?token=a%26id%3D1%202&id=7&ack=1", rig.Socket.Url);
    }

    /// <summary>
    /// A received frame restarts the count. The keep-alive after tick 6 refills the counter, ticks
    /// 7 to 17 are eleven silent ticks that leave 2, and tick 18, the twelfth, takes it below zero
    /// and restarts the link.
    /// </summary>
    [Fact]
    public void Silence_counts_as_dead_at_the_twelfth_tick_after_the_last_frame()
    {
        using var rig = new LinkRig();
        var socket = rig.Connect();

        rig.Ticks(1, 6);
        socket.Receive(KeepAlive);
        // Six ticks have already lowered the counter, so reading OpenHeartbeat again proves the
        // frame was handled. Ticking on before that would let the refill land in the middle of the
        // count.
        LinkRig.Eventually(() => rig.Link.heartbeat_time == WebSocketManager.OpenHeartbeat, "the keep-alive");

        rig.Ticks(7, 17);
        Assert.Single(rig.Sockets.Created);
        Assert.Equal(0, rig.LoginChecks);
        Assert.Equal(2, rig.Link.heartbeat_time);

        rig.Ticks(18, 18);
        Assert.True(rig.Log.Has("已经断线", LogLevel.Error));
        Assert.Equal(1, rig.LoginChecks);
        Assert.Equal(2, rig.Sockets.Created.Count);
        Assert.NotSame(socket, rig.Link.websocket);
        LinkRig.Eventually(() => socket.Disposed, "the abandoned socket closed in the background");
    }

    /// <summary>
    /// The two times lie just after tick 2 and just before tick 3. The restart comes at tick 4,
    /// about second 10, so the waits are 10 - 4.01 = 5.99 and 10 - 6.99 = 3.01 seconds, the two
    /// ends of the range.
    /// </summary>
    [Theory]
    [InlineData(4.01)]
    [InlineData(6.99)]
    public void A_close_restarts_the_link_3_to_6_seconds_later(double closedAt)
    {
        using var rig = new LinkRig();
        var socket = rig.Connect();

        rig.Ticks(1, 2);
        rig.At(closedAt);
        socket.SimulateClose(1006);
        Assert.Equal(WebSocketManager.ClosedHeartbeat, rig.Link.heartbeat_time);

        // The first tick after the close only lowers the counter; the second takes it below zero.
        rig.Ticks(3, 3);
        Assert.Single(rig.Sockets.Created);
        rig.Ticks(4, 4);
        var after = rig.Clock.Now - closedAt;
        Assert.InRange(after, 3, 6);
        Assert.Equal(2, rig.Sockets.Created.Count);
        Assert.True(rig.Sockets.Last!.ConnectCalled);
    }

    [Fact]
    public void A_link_that_does_not_come_back_is_retried_every_tick_each_time_after_a_login_check()
    {
        using var rig = new LinkRig();
        rig.Connect(open: false).SimulateConnectFailure("refused");
        Assert.True(rig.Log.Has("网络错误Error! refused", LogLevel.Error));

        // The failed connect left the counter at 5, so tick 1 only lowers it and tick 2 restarts.
        rig.Ticks(1, 2);
        Assert.Equal(2, rig.Sockets.Created.Count);

        // The new socket fails too: its close sets the counter to 5 again, two ticks more.
        rig.Socket.SimulateConnectFailure("refused");
        rig.Ticks(3, 4);
        Assert.Equal(3, rig.Sockets.Created.Count);

        // Without a close event the counter stays below 0: every tick restarts.
        rig.Ticks(5, 6);
        // Five sockets are the first connect plus restarts at ticks 2, 4, 5 and 6, and those four
        // restarts account for the four login checks.
        Assert.Equal(5, rig.Sockets.Created.Count);
        Assert.Equal(4, rig.LoginChecks);
    }

    /// <summary>
    /// Tick 1 lowers the counter, ticks 2 and 3 find it below zero and ask. Both answers are no, so
    /// the log line appears twice and the old socket stays in place.
    /// </summary>
    [Fact]
    public void A_failed_login_check_changes_nothing_and_the_next_tick_checks_again()
    {
        using var rig = new LinkRig { LoginAnswer = false };
        var socket = rig.Connect(open: false);
        socket.SimulateConnectFailure("refused");

        rig.Ticks(1, 3);

        Assert.Equal(2, rig.LoginChecks);
        Assert.Equal(2, rig.Log.Messages.Count(m => m == "接口登录失效了"));
        Assert.Same(socket, Assert.Single(rig.Sockets.Created));
        Assert.Same(socket, rig.Link.websocket);
    }

    [Fact]
    public void A_frame_sent_while_connecting_is_queued_and_starts_a_restart()
    {
        using var rig = new LinkRig();
        var first = rig.Connect(open: false);

        rig.Link.SendWebSocketMessage("a");

        Assert.Equal(["a"], rig.Link.WaitingFrames());
        Assert.Empty(first.Sent);
        // The restart is not done inside the send; it runs once the clock and loop move on.
        rig.At(0.1);
        Assert.Equal(1, rig.LoginChecks);
        Assert.Equal(2, rig.Sockets.Created.Count);
        Assert.True(rig.Log.Has("ReConnect", LogLevel.Error));

        // The abandoned socket's events no longer reach the link.
        first.SimulateOpen();
        first.SimulateClose(1006);
        Assert.Equal(0, rig.Opens);
        Assert.Equal(WebSocketManager.OpenHeartbeat, rig.Link.heartbeat_time);
        Assert.Empty(first.Sent);
    }

    /// <summary>
    /// With LoginAnswer null the login check stays open in PendingChecks until the test answers it,
    /// which leaves time to queue several frames during one restart.
    /// </summary>
    [Fact]
    public void Frames_queued_while_down_go_out_in_order_on_the_next_open_before_the_open_step_sends()
    {
        using var rig = new LinkRig { LoginAnswer = null };
        rig.Connect(open: false).SimulateConnectFailure("refused");
        // This send happens inside the open step itself, so its place after a and b shows that the
        // queue is emptied before that step runs.
        rig.OnOpened = () => rig.Link.SendWebSocketMessage("offline request");

        rig.Link.SendWebSocketMessage("a");
        rig.Link.SendWebSocketMessage("b");
        rig.At(0.1);
        // One login check serves both restarts asked for meanwhile.
        Assert.Equal(1, rig.LoginChecks);
        rig.PendingChecks.Dequeue()(true);
        var next = rig.Socket;
        Assert.Equal(["a", "b"], rig.Link.WaitingFrames());

        next.SimulateOpen();

        Assert.Equal(["a", "b", "offline request"], next.Sent);
        Assert.Empty(rig.Link.WaitingFrames());
        rig.Link.SendWebSocketMessage("c");
        Assert.Equal(["a", "b", "offline request", "c"], next.Sent);
    }

    /// <summary>
    /// The argument is taken off the counter: 20 - 5 = 15 and 5 - 5 = 0 keep the socket, since zero
    /// is not yet below zero, while 2 - 5 = -3 restarts the link, after which the counter reads 11.
    /// </summary>
    [Theory]
    [InlineData(2f, 11f, 2)]
    [InlineData(20f, 15f, 1)]
    [InlineData(5f, 0f, 1)]
    public void A_background_tick_advances_the_heartbeat_and_restarts_below_zero(float before, float after, int sockets)
    {
        using var rig = new LinkRig();
        rig.Connect();
        rig.Link.heartbeat_time = before;

        rig.Link.HeartbeatForBgRun(5);
        rig.Loop.RunFrame();

        Assert.Equal(after, rig.Link.heartbeat_time);
        Assert.Equal(sockets, rig.Sockets.Created.Count);
        Assert.Equal(sockets - 1, rig.LoginChecks);
    }

    [Fact]
    public void A_presence_notice_about_oneself_restarts_a_healthy_link_3_seconds_later()
    {
        using var rig = new LinkRig();
        var socket = rig.Connect();

        // User 8 is somebody else, so only the second notice, which names the link's own user 7,
        // raises the flag.
        socket.Receive("""{"command":10,"data":{"user":{"userId":"8"}}}""");
        socket.Receive("""{"command":10,"data":{"user":{"userId":"7"}}}""");
        LinkRig.Eventually(() => rig.Link.isNeedReConnectAgain, "the notice");
        // This step takes the flag down and starts the wait: 0.5 + 3 = 3.5, hence one socket at
        // 3.4 and two at 3.5.
        rig.At(0.5);
        Assert.False(rig.Link.isNeedReConnectAgain);

        rig.At(3.4);
        Assert.Single(rig.Sockets.Created);
        rig.At(3.5);
        Assert.Equal(2, rig.Sockets.Created.Count);
        Assert.Equal(1, rig.Log.Messages.Count(m => m == ChatFrameRouter.ReconnectAgainText));
    }

    [Fact]
    public void After_LoginOut_the_heartbeat_does_nothing_a_send_is_dropped_and_a_late_restart_does_not_reconnect()
    {
        using var rig = new LinkRig { LoginAnswer = null };
        var socket = rig.Connect(open: false);
        rig.Link.SendWebSocketMessage("a");
        rig.At(0.1);
        // The check is taken out unanswered so that its yes can arrive after LoginOut, when it
        // must no longer open a socket.
        var pending = rig.PendingChecks.Dequeue();

        rig.Link.LoginOut();
        pending(true);
        rig.Ticks(1, 20);
        rig.Link.SendWebSocketMessage("b");
        rig.Link.HeartbeatForBgRun(100);

        Assert.Null(rig.Link.websocket);
        Assert.Equal(("", ""), (rig.Link.token, rig.Link.userId));
        Assert.False(rig.Link.threadRuning);
        Assert.Single(rig.Sockets.Created);
        Assert.Equal(1, rig.LoginChecks);
        // LoginOut keeps the frame queued before it, but b, sent afterwards, is dropped and not
        // queued.
        Assert.Equal(["a"], rig.Link.WaitingFrames());
        Assert.True(rig.Log.Has("线程结束啦", LogLevel.Error));
        LinkRig.Eventually(() => socket.CloseCalled && socket.Disposed, "the socket closed");
    }

    [Fact]
    public void Frames_waiting_for_one_user_are_not_sent_on_another_users_link()
    {
        using var rig = new LinkRig { LoginAnswer = false };
        rig.Connect(open: false);
        rig.Link.SendWebSocketMessage("from 7");

        // A token renewal signs the same user in again: the frame still waits.
        rig.Link.LoginOut();
        rig.Link.WSConnect("tok2", "7");
        Assert.Equal(["from 7"], rig.Link.WaitingFrames());

        // A different user id empties the queue before the new socket opens, so the frame written
        // by 7 cannot go out under the name of 8.
        rig.Link.WSConnect("tok3", "8");
        rig.Socket.SimulateOpen();

        Assert.Empty(rig.Socket.Sent);
        Assert.Empty(rig.Link.WaitingFrames());
        Assert.True(rig.Log.Contains("1 waiting frames dropped", LogLevel.Error));
    }

    [Fact]
    public void Quitting_closes_the_socket_and_ends_the_thread()
    {
        using var rig = new LinkRig();
        var socket = rig.Connect();

        rig.Loop.NotifyQuit();

        // No Eventually here: the close must have been asked for by the time NotifyQuit returns,
        // unlike after LoginOut, where it is awaited.
        Assert.True(socket.CloseCalled);
        Assert.False(rig.Link.threadRuning);
        Assert.True(rig.Log.Has("线程结束啦"));
    }

    /// <summary>
    /// Twenty ticks would be more than enough to run out a connected link, so an untouched counter
    /// shows that the heartbeat waits for the first connect.
    /// </summary>
    [Fact]
    public void Before_the_first_connect_a_send_is_dropped_with_a_log_line_and_the_heartbeat_sleeps()
    {
        using var rig = new LinkRig();

        rig.Link.SendWebSocketMessage("a");
        rig.Ticks(1, 20);

        Assert.Empty(rig.Sockets.Created);
        Assert.Empty(rig.Link.WaitingFrames());
        Assert.Equal(WebSocketManager.OpenHeartbeat, rig.Link.heartbeat_time);
        Assert.True(rig.Log.Contains("frame dropped", LogLevel.Error));
    }
}
