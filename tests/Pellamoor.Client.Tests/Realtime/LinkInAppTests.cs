/*
 * Follows the link inside the whole app over a fake socket, from the login facade through the
 * opening of the socket to its end by quitting or by disposal. Frames are run by hand after each
 * event, because the bridge's text and the store's start follow on the main loop.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Realtime;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>The link as the app wires it: the facade's login steps, the store's start, the bridge's text, quitting.</summary>
public sealed class LinkInAppTests
{
    [Fact]
    public void The_bridge_text_follows_the_socket_each_open_starts_the_store_and_quitting_closes_the_link()
    {
        using var app = new ClientAppFixture(d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"));

        HomeFacade.instence!.OnLoginSussess("tok", "42");
        app.Frame();
        var socket = app.Devices.WebSockets.Last!;
        Assert.Equal(app.App.Config.ChatUrl + "?token=tok&id=42&ack=1", socket.Url);
        Assert.Equal("Connecting", AndroidConnect.Instance!.logText.Value);
        // The store must not start on login alone; it waits for the socket to open.
        Assert.DoesNotContain("MessageDataManager.Init", app.Calls);

        socket.SimulateOpen();
        app.Frame();
        Assert.Equal("Open", AndroidConnect.Instance.logText.Value);
        Assert.Single(app.Calls, "MessageDataManager.Init");

        app.Loop.NotifyQuit();
        app.Frame();
        Assert.True(socket.CloseCalled);
        Assert.Equal("Closed", AndroidConnect.Instance.logText.Value);
        Assert.False(WebSocketManager.instence!.threadRuning);
    }

    [Fact]
    public void Disposing_the_app_stops_the_socket_thread_and_closes_the_socket()
    {
        // Disposal is the step under test, so there is no using; link and socket are taken
        // beforehand for the checks after it.
        var app = new ClientAppFixture(d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"));
        HomeFacade.instence!.OnLoginSussess("tok", "42");
        var link = WebSocketManager.instence!;
        var socket = app.Devices.WebSockets.Last!;
        Assert.True(link.threadRuning);

        app.Dispose();

        Assert.False(link.threadRuning);
        Assert.Null(link.websocket);
        // The link's own state is cleared once Dispose returns, but the socket may finish closing
        // later on another thread, hence the wait.
        Assert.True(SpinWait.SpinUntil(() => socket.CloseCalled && socket.Disposed, TimeSpan.FromSeconds(30)));
    }
}
