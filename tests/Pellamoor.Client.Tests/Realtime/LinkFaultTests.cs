/*
 * Drives a WebSocketManager through LinkRig, which supplies fake sockets, a hand-moved clock, a
 * sink for chat messages and a count of login checks. A reconnect shows as one more created socket
 * and one more login check, so most tests compare these two numbers. Work on the socket's thread
 * is awaited with Eventually, while work on the main loop runs when the rig's time is moved.
 */
using Pellamoor.Platform.Services;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>Faults of the link that a flapping connection, a failed send or a late call would show.</summary>
public sealed class LinkFaultTests
{
    private const string Message = """{"command":11,"data":{"from":"8","to":"7","id":"m00000001","content":"hi","msgType":0}}""";

    [Fact]
    public void Ordinary_frames_keep_the_link_without_restarting_it()
    {
        using var rig = new LinkRig();
        var socket = rig.Connect();

        foreach (var at in new[] { 0.5, 2.5, 4.5, 6.5 })
        {
            socket.Receive("""{"command":0,"data":"keepalive"}""");
            socket.Receive(Message);
            // Gives 1, 2, 3 and 4 for the four times: only the chat message reaches the sink, not
            // the keepalive.
            LinkRig.Eventually(() => rig.Sink.Messages.Count == (int)((at + 1.5) / 2), "the frames at " + at);
            rig.At(at + 1);
        }

        rig.At(12);
        Assert.Single(rig.Sockets.Created);
        Assert.False(rig.Link.isNeedReConnectAgain);
        Assert.Equal(0, rig.LoginChecks);
    }

    [Fact]
    public void A_frame_whose_send_fails_waits_for_the_next_open()
    {
        using var rig = new LinkRig();
        var socket = rig.Connect();
        socket.SendFailure = new System.Net.WebSockets.WebSocketException("the connection died");

        rig.Link.SendWebSocketMessage("frame");

        LinkRig.Eventually(() => rig.Link.WaitingFrames().Contains("frame"), "the frame back in the queue");
        Assert.True(rig.Log.Contains("send failed, frame queued again", LogLevel.Error));
    }

    [Fact]
    public void A_reconnect_asked_for_off_the_main_loop_runs_on_it()
    {
        using var rig = new LinkRig();
        rig.Connect();

        // A thread of its own: the test itself stays on the main loop's thread.
        var other = new Thread(rig.Link.ReConnect);
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        // The call has returned on the other thread, yet nothing has happened: it only left work
        // for the loop, which the next step runs.
        Assert.Equal(0, rig.LoginChecks);
        rig.At(0.1);

        Assert.Equal(1, rig.LoginChecks);
        Assert.Equal(2, rig.Sockets.Created.Count);
    }

    [Fact]
    public void A_disposed_link_never_reconnects()
    {
        using var rig = new LinkRig();
        rig.Connect();

        rig.Link.Dispose();
        rig.Link.ReConnect();
        // After disposal a direct call, the background heartbeat and ordinary ticks are each
        // tried, as any of them could open a second socket.
        rig.Link.HeartbeatForBgRun(100);
        rig.Ticks(1, 20);

        Assert.Single(rig.Sockets.Created);
        Assert.Equal(0, rig.LoginChecks);
    }

    [Fact]
    public void Signing_out_from_the_socket_thread_ends_that_thread_without_waiting_for_itself()
    {
        using var rig = new LinkRig();
        var socket = rig.Connect();
        // Received runs on the socket's thread, so LoginOut has to end the very thread it is
        // called from. Joining it there would hang, and the wait for the thread's closing log line
        // would time out.
        rig.Sink.Received = _ => rig.Link.LoginOut();

        socket.Receive(Message);

        LinkRig.Eventually(() => rig.Log.Has("线程结束啦"), "the socket thread's end");
        Assert.Null(rig.Link.websocket);
    }
}
