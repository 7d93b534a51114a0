/*
 * Runs the client against a local service that each test starts on a free loopback port with its
 * own data folder. SignUp creates the peer's account and then the client's own, and waits for the
 * link; after that ChatPeer speaks for the other user while the test drives the client's frames.
 * Clients started one after another share the same fake devices, which is how a restart finds what
 * the previous run saved. Client state is read through singletons, so a client must be quit before
 * the next one starts.
 */
using Pellamoor.Client.Tests.Realtime.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using WebSocketState = Pellamoor.Platform.Services.WebSocketState;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// Conversations through the whole client (link, router, store, cache, outbox) against a real local
/// service on loopback, with a second user speaking the protocol on its own socket.
/// </summary>
public sealed class ConversationServiceTests : IAsyncLifetime
{
    private const string PeerPhone = "13900000008";
    private const int Text = (int)ChatMsgType.text;

    private readonly string serviceDir = Directory.CreateTempSubdirectory("pellamoor-conv-svc-").FullName;
    private readonly FakeDevices devices = new();
    private RunningService service = null!;
    private LoginResult peerLogin = null!;

    /// <summary>
    /// Port 0 in the first start lets the system pick a free port; a restart passes the earlier
    /// address instead. The data folder stays the same for both, so accounts outlive the service.
    /// With one free message, a user's second text already has a price.
    /// </summary>
    private LocalServiceOptions Options(string urls) => new()
    {
        DataDir = serviceDir,
        Urls = urls,
        Salt = ClientAppFixture.TestConfig.Salt,
        Demo = false,
        GenerateGiftEffects = false,
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        KeepAliveInterval = TimeSpan.FromSeconds(1),
        FreeMessages = 1,
        QuickLoginPhones = [ClientAppFixture.TestConfig.QuickLoginPhone, PeerPhone],
    };

    /// <summary>
    /// The service must be up before StartClient, which reads its addresses. The agreement and the
    /// location permission are set on the shared devices, so they hold for every client of the
    /// test.
    /// </summary>
    public async Task InitializeAsync()
    {
        service = await LocalServiceHost.StartAsync(Options("http://127.0.0.1:0"));
        devices.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1");
        devices.Permissions.Grant(Permissions.FineLocation);
    }

    /// <summary>
    /// The service goes first because it works in the folder deleted last. The field may by then
    /// hold a second service, started by the test itself.
    /// </summary>
    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        devices.Dispose();
        Directory.Delete(serviceDir, recursive: true);
    }

    /// <summary>
    /// Addresses are read at the call, so a client started after a service restart gets those of
    /// the new service. The sockets are real ones, unlike the other devices.
    /// </summary>
    private ClientAppFixture StartClient() => new(
        config: ClientAppFixture.TestConfig with { ServerUrl = service.BaseUrl, ChatUrl = service.ChatUrl },
        webSockets: new ClientWebSocketFactory(new CapturingConsoleLog()),
        devices: devices);

    /// <summary>A new man's account by quick entry and the first profile; returns once the link is open.</summary>
    private ClientAppFixture SignUp()
    {
        var app = StartClient();
        try
        {
            // The peer signs in first because Peer() and the tests need its token and id. The
            // answer arrives through a callback, hence the frames run until the field is filled.
            RequestManager.GetInstance().QuckLogin(PeerPhone, r => peerLogin = r, m => throw new InvalidOperationException(m));
            app.RunUntil(() => peerLogin is not null, "the peer's account");
            app.Click("**/argeenToggle");
            app.Click("**/phoneQuickEnterBtn");
            app.RunUntil(() => app.IsVisible("**/enterBtn"), "the first profile");
            app.Click("**/enterBtn");
            // The refresh below must not overtake the first profile on its way to the service.
            app.RunUntil(() => app.Panels.CurrentShowSinglePanel is global::Pellamoor.Discovery.MainPagePanel, "the first profile accepted");
            WaitForLink(app);
            // The first profile's sex reaches the signed-in user with its next refresh; one that
            // crosses another refresh of the start may be dropped, so ask until it shows.
            var asked = DateTime.MinValue;
            app.RunUntil(() =>
            {
                // MinValue makes the first check ask at once; after that at most one request a
                // second goes out, however often the condition is evaluated.
                if (DateTime.UtcNow - asked > TimeSpan.FromSeconds(1))
                {
                    asked = DateTime.UtcNow;
                    LoginManager.GetInstance().UpdateMyInfo(_ => { });
                }

                return Me.sex == 1;
            }, "the profile of a man");
            return app;
        }
        catch
        {
            // The caller has no reference yet, so a failed sign-up has to dispose the app here.
            app.Dispose();
            throw;
        }
    }

    /// <summary>
    /// An open socket alone is not enough: the store's Init follows the open in a later step, and
    /// the tests use the store right away.
    /// </summary>
    private static void WaitForLink(ClientAppFixture app) =>
        TickUntil(app, () => WebSocketManager.instence!.websocket?.State == WebSocketState.Open && app.Calls.Contains("MessageDataManager.Init"), "the link to open");

    private static User Me => LoginManager.GetInstance().LoginInfo!.user!;

    private static MessageDataManager Store => MessageDataManager.GetInstance();

    /// <summary>
    /// Single throws when the chat is missing or listed twice, so a lost or doubled chat fails the
    /// test too.
    /// </summary>
    private static int Unread(string chat) => Store.AllChatsList.Single(c => c.chatId == chat).UnReadMsgCount;

    /// <summary>
    /// Needs SignUp to have run, since that sets peerLogin.
    /// </summary>
    private ChatPeer Peer() => ChatPeer.Connect(service.ChatUrl, peerLogin.token, peerLogin.user!.id);

    /// <summary>
    /// Null when the chat has no history or the id is not in it, which lets callers poll for a
    /// message still on its way.
    /// </summary>
    private static ChatMsg? Find(string chat, string id) =>
        Store.GetChatMsgsById(chat)?.chatMsgs.FirstOrDefault(m => m.id == id);

    /// <summary>
    /// The quit is announced and given a frame before disposal, so the client ends as in a normal
    /// exit. The app is disposed afterwards; callers must not use it again.
    /// </summary>
    private static void Quit(ClientAppFixture app)
    {
        app.Loop.NotifyQuit();
        app.Frame();
        app.Dispose();
    }

    [Fact]
    public async Task Text_paid_text_receipt_and_recall_travel_both_ways_with_their_states_and_coins()
    {
        using var app = SignUp();
        await using var peer = Peer();
        var peerId = peer.Id;
        var prompts = 0;
        Toast.Instance!.OnShowRechareToast += () => prompts++;

        // The one free message is accepted; the next one costs 10 coins the new account lacks.
        var free = ChatMsgBuilder.Text(Me, peerId, "你好");
        Assert.Null(free.extras);
        Store.SendWsNetMsg(free);
        Assert.Equal(ChatMsgStatus.Sending, Find(peerId, free.id!)!.status);
        app.RunUntil(() => free.status == ChatMsgStatus.Delivered, "the free message's verdict");
        app.RunUntil(() => peer.CountOf(free.id!) == 1, "the free message at the peer");
        // The allowance of one is used up, and this is what makes the builder price the next text.
        Assert.Equal(0, Me.free);

        // The peer reads it.
        peer.Send(Me.id, (int)ChatMsgType.readstatus, extrasId: free.id);
        app.RunUntil(() => free.status == ChatMsgStatus.Read, "the peer's read receipt");

        var paid = ChatMsgBuilder.Text(Me, peerId, "再见");
        // The price is already set by the builder, before the service has seen the message.
        Assert.Equal(10.0, paid.extras!.amount);
        Store.SendWsNetMsg(paid);
        app.RunUntil(() => paid.status == ChatMsgStatus.Failed, "the refused paid message");
        // One refusal gives exactly one recharge prompt, and the balance stays at zero rather than
        // going negative.
        Assert.Equal(1, prompts);
        Assert.Equal(0.0, Me.coin);

        // The peer writes and recalls a message of its own.
        var reply = peer.Send(Me.id, Text, "在吗");
        app.RunUntil(() => Find(peerId, reply) is not null, "the peer's message");
        Assert.Equal(1, Unread(peerId));
        peer.Send(Me.id, (int)ChatMsgType.recall, extrasId: reply, extrasType: Text);
        // The recalled message stays in the history with a new status; were it removed, Find would
        // return null and this would throw.
        app.RunUntil(() => Find(peerId, reply)!.status == ChatMsgStatus.Recalled, "the recall");
        // Counted last, so a repeat of the free message or a stray copy of the refused one
        // arriving during the later exchange would show.
        Assert.Equal(1, peer.CountOf(free.id!));
        Assert.Equal(0, peer.CountOf(paid.id!));
    }

    [Fact]
    public async Task Messages_kept_while_offline_arrive_after_a_restart_and_the_chats_come_back_from_the_cache()
    {
        // No using here: Quit below disposes this client in the middle of the test.
        var app = SignUp();
        var myId = Me.id;
        string peerId;
        string before;
        await using (var peer = Peer())
        {
            peerId = peer.Id;
            before = peer.Send(myId, Text, "第一条");
            app.RunUntil(() => Find(peerId, before) is not null, "the first message");
            Quit(app);

            // Kept by the service for the offline client.
            var kept = Enumerable.Range(1, 3).Select(i => peer.Send(myId, Text, "离线" + i)).ToList();
            foreach (var id in kept)
            {
                var sent = id;
                // Waiting for each verdict before the next client starts ensures that the service
                // took the messages while nobody was connected. No app is running, so TestWait
                // polls instead of running frames.
                TestWait.Until(() => peer.VerdictOf(sent) is not null, "the verdict on " + sent);
                Assert.Equal(10000, peer.VerdictOf(sent));
            }

            using var again = StartClient();
            WaitForLink(again);
            again.RunUntil(() => kept.All(id => Find(peerId, id) is not null), "the kept messages");
            var history = Store.GetChatMsgsById(peerId)!.chatMsgs.Select(m => m.id).ToList();
            // The first message comes from the cache and the three kept ones follow in the order
            // they were sent.
            Assert.Equal([before, .. kept], history);
            // One unread from before the quit plus three kept ones: the unread count survives the
            // restart as well.
            Assert.Equal(4, Unread(peerId));
            Assert.Equal(Store.AllChatsList.Sum(c => c.UnReadMsgCount), Store.AllNewMsgCount);

            // A second start offers nothing twice: each message is in the history once.
            Quit(again);
        }

        using var third = StartClient();
        WaitForLink(third);
        // Gives a repeated delivery time to show up. Had the three kept messages been added again,
        // the history would hold 7 instead of 4.
        third.Advance(2);
        Assert.Equal(4, Store.GetChatMsgsById(peerId)!.chatMsgs.Count);
        Assert.Equal(4, Unread(peerId));
    }

    [Fact]
    public async Task A_message_written_while_the_service_is_away_and_the_client_quits_is_sent_once_after_the_next_start()
    {
        var app = SignUp();
        var peerId = peerLogin.user!.id;
        // Remembered so that the second service can listen on the same address, port included.
        var baseUrl = service.BaseUrl.TrimEnd('/');
        await service.StopAsync();
        TickUntil(app, () => WebSocketManager.instence!.websocket?.State != WebSocketState.Open, "the link to drop");

        var waiting = ChatMsgBuilder.Text(Me, peerId, "等你回来");
        // The test goes on on the thread the await resumed on: it drives the loop from here.
        app.Loop.ClaimMainThread();
        // With the link down the message can't leave; after Quit only what the client saved can
        // bring it back.
        Store.SendWsNetMsg(waiting);
        app.Frame();
        Quit(app);

        // The old service must let go of the port and the data folder before the new one takes
        // both over.
        await service.DisposeAsync();
        service = await LocalServiceHost.StartAsync(Options(baseUrl));
        // The peer connects before the client starts, so its count covers every arrival of the
        // waiting message.
        await using var peer = Peer();
        using var again = StartClient();
        WaitForLink(again);
        again.RunUntil(() => peer.CountOf(waiting.id!) == 1, "the message written offline");
        again.RunUntil(() => Find(peerId, waiting.id!)?.status == ChatMsgStatus.Delivered, "its verdict");
        // Leaves time for a second send, which the two checks below would reveal at the peer or in
        // the sender's own history.
        again.Advance(2);
        Assert.Equal(1, peer.CountOf(waiting.id!));
        Assert.Single(Store.GetChatMsgsById(peerId)!.chatMsgs, m => m.id == waiting.id);
    }

    // The heartbeat runs on the app's manual clock: let it tick while replies arrive in real time.
    private static void TickUntil(ClientAppFixture app, Func<bool> done, string what)
    {
        // The limit is 30 seconds of real time, since the app's clock moves only through Advance.
        // Each pass adds half a second of app time but waits at most 20 ms for a wake, so
        // heartbeats come due quickly.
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

/// <summary>Waiting for something that happens on other threads, without an app to run.</summary>
internal static class TestWait
{
    /// <summary>
    /// Polls every 10 ms on the calling thread while other threads change the state, so the
    /// condition must be readable across threads.
    /// </summary>
    public static void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(10);
        }
    }
}
