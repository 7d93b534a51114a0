using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Signin;
using WebSocketState = Pellamoor.Platform.Services.WebSocketState;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>The whole client with the real WebSocket client against a real local service on loopback.</summary>
public sealed class LinkServiceTests
{
    private const string PeerPhone = "13900000009";

    private static void Agreed(FakeDevices devices)
    {
        devices.Settings.SetString("isAggreeAppServer", "1");
        devices.Permissions.Grant(Permissions.FineLocation);
    }

    /// <summary>
    /// The salt is the client's own, and both numbers that sign in during the test are listed for
    /// quick login. The one-second keep-alive keeps the wait for that frame short.
    /// </summary>
    private static LocalServiceOptions Options(string dir, string urls) => new()
    {
        DataDir = dir,
        Urls = urls,
        Salt = ClientAppFixture.TestConfig.Salt,
        Demo = false,
        GenerateGiftEffects = false,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        KeepAliveInterval = TimeSpan.FromSeconds(1),
        QuickLoginPhones = [ClientAppFixture.TestConfig.QuickLoginPhone, PeerPhone],
    };

    [Fact]
    public async Task A_signed_in_link_opens_hears_the_keep_alive_and_sends_what_waited_while_the_service_was_down()
    {
        var dir = Directory.CreateTempSubdirectory("pellamoor-link-svc-").FullName;
        var service = await LocalServiceHost.StartAsync(Options(dir, "http://127.0.0.1:0"));
        try
        {
            using var app = App(service);
            var link = WebSocketManager.instence!;
            var peer = SignInBesidePeer(app);
            app.RunUntil(() => app.Calls.Contains("MessageDataManager.Init"), "the store's start on the main loop");
            Assert.Equal("Open", AndroidConnect.Instance!.logText.Value);
            app.RunUntil(() => app.Devices.Log.Contains("\"data\":\"keepalive\""), "the keep-alive");

            await service.StopAsync();
            app.RunUntil(() => link.websocket?.State != WebSocketState.Open, "the link to drop");
            var msg = ChatMsgBuilder.Text(LoginManager.GetInstance().LoginInfo!.user!, peer, "hello");
            var frame = ServiceJson.Serialize(msg);
            // Sent as the app sends it: a connection that drops again right after the service is back
            // may swallow the frame, and the store sends it again on the next open.
            MessageDataManager.GetInstance().SendWsNetMsg(msg);
            Assert.Contains(frame, link.WaitingFrames()); // beside, perhaps, the acknowledgement of the greeting
            // While the service is away every restart's login check fails and nothing is lost.
            TickUntil(app, () => app.Devices.Log.Has("pellamoorError:接口登录失效了"), "a failed login check");
            Assert.Contains(frame, link.WaitingFrames()); // beside, perhaps, the acknowledgement of the greeting

            service = await LocalServiceHost.StartAsync(Options(dir, service.BaseUrl.TrimEnd('/')));
            TickUntil(app, () => app.Devices.Log.Contains($"\"command\":12,\"data\":\"{msg.id}\""), "the verdict on the queued message");

            Assert.Empty(link.WaitingFrames());
            Assert.True(app.Devices.Log.Contains($"\"code\":10000,\"command\":12,\"data\":\"{msg.id}\""));
            Assert.Equal(WebSocketState.Open, link.websocket!.State);
        }
        finally
        {
            await service.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_link_closed_for_its_revoked_token_renews_the_login_opens_again_and_loses_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("pellamoor-link-svc-").FullName;
        var service = await LocalServiceHost.StartAsync(Options(dir, "http://127.0.0.1:0"));
        try
        {
            using var app = App(service);
            var link = WebSocketManager.instence!;
            var peer = SignInBesidePeer(app);
            var first = link.websocket;
            var oldToken = link.token;

            // A renewal elsewhere with the same refresh token revokes the token the link was opened with.
            LoginResult? elsewhere = null;
            RequestManager.GetInstance().ThirdLogin(LoginManager.GetInstance().LoginInfo!.refreshToken!, 3, r => elsewhere = r, m => throw new InvalidOperationException(m));
            app.RunUntil(() => elsewhere is not null, "the renewal elsewhere");
            var msg = ChatMsgBuilder.Text(LoginManager.GetInstance().LoginInfo!.user!, peer, "still here");
            // Sent through the store: the service may close the link after the frame reached the socket but
            // before it was read, and only the store's outbox, resent on every open, carries it over.
            MessageDataManager.GetInstance().SendWsNetMsg(msg);

            // The service closes the link; the app renews its own login and opens a new link with the new token.
            TickUntil(app, () => link.websocket != first && link.websocket?.State == WebSocketState.Open && link.token != oldToken, "a new link with a new token");
            Assert.NotEqual(elsewhere!.token, link.token);
            TickUntil(app, () => app.Devices.Log.Contains($"\"code\":10000,\"command\":12,\"data\":\"{msg.id}\""), "the message's verdict");
            Assert.Empty(link.WaitingFrames());
        }
        finally
        {
            await service.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The whole client with the real WebSocket client, pointed at <paramref name="service"/>.</summary>
    private static ClientAppFixture App(RunningService service) =>
        new(Agreed, config: ClientAppFixture.TestConfig with { ServerUrl = service.BaseUrl, ChatUrl = service.ChatUrl },
            webSockets: new ClientWebSocketFactory(new CapturingConsoleLog()));

    /// <summary>Makes the peer's account, then signs the app in by quick entry and waits for its link; the peer's id.</summary>
    private static string SignInBesidePeer(ClientAppFixture app)
    {
        string? peer = null;
        RequestManager.GetInstance().QuckLogin(PeerPhone, r => peer = r.user!.id, m => throw new InvalidOperationException(m));
        app.RunUntil(() => peer is not null, "the peer's account");
        app.Click("**/argeenToggle");
        app.Click("**/phoneQuickEnterBtn");
        app.RunUntil(() => WebSocketManager.instence!.websocket?.State == WebSocketState.Open, "the link to open");
        return peer!;
    }

    // The heartbeat runs on the app's manual clock: let it tick while replies arrive in real time.
    private static void TickUntil(ClientAppFixture app, Func<bool> done, string what)
    {
        // The limit is real time, because Advance moves only the manual clock. Each round adds 0.5
        // s to that clock and waits up to 20 ms for a wake, so heartbeat ticks 3 s apart come
        // every sixth round.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what);
            app.Advance(0.5);
            app.Loop.WaitForWake(TimeSpan.FromMilliseconds(20));
        }
    }
}
