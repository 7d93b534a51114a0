using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>The store's outside world as a test sees it: the user, the data folder, every frame sent, cues and prompts. Main loop only.</summary>
public sealed class FakeChatStoreHost : IChatStoreHost
{
    public User? OwnUser { get; set; }

    public string? CachePath { get; set; }

    /// <summary>Every frame handed to the link, in order.</summary>
    public List<string> Sent { get; } = new();

    public int Cues { get; private set; }

    public int RechargePrompts { get; private set; }

    /// <summary>Every notice shown, in order.</summary>
    public List<string> Notices { get; } = new();

    public void SendFrame(string json) => Sent.Add(json);

    public void ShowNotice(string text) => Notices.Add(text);

    public void PlayNewMessageCue() => Cues++;

    public void ShowRechargePrompt() => RechargePrompts++;
}

/// <summary>
/// One message store over a fake host, a captured console log and a real data folder, updated by a
/// main loop on a manual clock. The own user is "1001" (male, 2 free messages, 100 coins).
/// Messages are built the way the client and the server build them. Main loop only.
/// </summary>
public sealed class StoreFixture : IDisposable
{
    public const string Me = "1001";

    private readonly bool ownsData;
    private int nextId;

    public StoreFixture(FakeDataDirectory? data = null)
    {
        ownsData = data is null;
        Data = data ?? new FakeDataDirectory();
        Host = new FakeChatStoreHost
        {
            OwnUser = new User { id = Me, sex = 1, free = 2, coin = 100 },
            CachePath = Data.Path,
        };
        Loop = new MainLoop(Clock, attachLoom: false);
        Store = new MessageDataManager(Host, Log) { Clock = Clock, Loop = Loop };
        Loop.AddFrameCallback(_ => Store.Update());
    }

    public FakeDataDirectory Data { get; }

    public FakeChatStoreHost Host { get; }

    public CapturingConsoleLog Log { get; } = new();

    public ManualClock Clock { get; } = new();

    public MainLoop Loop { get; }

    public MessageDataManager Store { get; }

    public User User => Host.OwnUser!;

    /// <summary>One frame later.</summary>
    public void Frame()
    {
        Clock.Advance(1.0 / 60);
        Loop.RunFrame();
    }

    /// <summary>A peer's message as the router hands it over (socket side), applied on the next frame.</summary>
    public ChatMsg Receive(string from, ChatMsgType type = ChatMsgType.text, string? id = null, Extras? extras = null)
    {
        var msg = Msg(from, Me, type, id, extras);
        Store.ReceiveWsNetMsg(msg);
        return msg;
    }

    /// <summary>An own message sent through the store.</summary>
    public ChatMsg Send(string to, ChatMsgType type = ChatMsgType.text, Extras? extras = null)
    {
        var msg = Msg(Me, to, type, null, extras);
        Store.SendWsNetMsg(msg);
        return msg;
    }

    public void Verdict(ChatMsg msg, int code, double? charged = null) =>
        Store.ReceiveSendStatus(new SendStatusMsg { code = code, data = msg.id, charged = charged });

    public ChatMsg Msg(string from, string to, ChatMsgType type = ChatMsgType.text, string? id = null, Extras? extras = null) => new()
    {
        from = from,
        to = to,
        id = id ?? $"m{++nextId:x8}",
        msgType = (int)type,
        content = type == ChatMsgType.text ? "hello " + nextId : "",
        createTime = 1_700_000_000 + nextId,
        extras = extras,
    };

    /// <summary>Chat ids of the chats list, front first.</summary>
    public string[] Order => Store.AllChatsList.Select(c => c.chatId!).ToArray();

    /// <summary>Signs in (again): the next <see cref="MessageDataManager.Init"/> reads the cache.</summary>
    public void SignInAndOpen()
    {
        Store.IsNeedGetCacheFromMemory = true;
        Store.Init();
    }

    public void Dispose()
    {
        Store.CloseStorage();
        Loop.Dispose();
        if (ownsData)
            Data.Dispose();
    }
}
