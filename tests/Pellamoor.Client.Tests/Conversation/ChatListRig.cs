using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Conversation;

/// <summary>
/// A signed-in client on fakes with the message page open, a scripted API server for the peers'
/// profiles and a probe in place of the dialog page. Steps: a peer's message arrives, an own read
/// receipt goes out, a row is pressed for a while.
/// </summary>
internal sealed class ChatListRig : IAsyncDisposable
{
    public const string Me = "1001";

    private int nextId;

    public ChatListRig()
    {
        Inner = new DiscoveryRig(templates: PeerPageProbe.Register);
        LoginManager.GetInstance().LoginInfo = new LoginResult { token = "t", user = new User { id = Me, sex = 1 } };
        Page = App.Panels.OpenPanel<MessagePanel>(PanelName.MessagePage)!;
        App.Frame();
        App.Frame();
    }

    public DiscoveryRig Inner { get; }

    public ClientAppFixture App => Inner.App;

    public ScriptedApi Api => Inner.Api;

    public MessagePanel Page { get; }

    public MessageDataManager Store => MessageDataManager.GetInstance();

    /// <summary>The rows in view, top first.</summary>
    public IReadOnlyList<ChatListViewsHolder> Rows
    {
        get
        {
            App.Ui.ForceLayout();
            return Page.ChatList_Adapter.Rows.Where(r => r.Root.ActiveInHierarchy).ToList();
        }
    }

    public ChatListViewsHolder Row(string chatId) => Rows.Single(r => r.Model?.chatId == chatId);

    /// <summary>A peer known to the store, with an avatar already in the picture memory.</summary>
    public MainPageUserInfo KnownPeer(string id, string nick)
    {
        var user = new MainPageUserInfo { id = id, nick = nick, avatar = "http://127.0.0.1:1/" + id + ".png" };
        Store.AddUserInfo(user);
        AssetCacheManager.Instance.AddImageToCache(user.avatar, Texture(id));
        return user;
    }

    /// <summary>A message from <paramref name="from"/> arrives and the next frame applies it.</summary>
    public ChatMsg Receive(string from, string content = "hi", int type = 0, long time = 1_700_000_000)
    {
        var msg = new ChatMsg { from = from, to = Me, id = NextId(), content = content, msgType = type, createTime = time };
        Store.ReceiveWsNetMsg(msg);
        App.Frame();
        return msg;
    }

    /// <summary>The user opened the chat: the own read receipt goes out.</summary>
    public void SendOwnReceipt(string peer)
    {
        Store.SendWsNetMsg(new ChatMsg { from = Me, to = peer, id = NextId(), msgType = (int)ChatMsgType.readstatus, content = "" });
        App.Frame();
    }

    /// <summary>Holds the pointer on the row of <paramref name="chatId"/> for <paramref name="seconds"/>, then lets go.</summary>
    public void Press(string chatId, double seconds)
    {
        var at = UiRoot.VisibleCenter(Row(chatId).m_nick.Node);
        App.Ui.PointerDown(at);
        App.Advance(seconds);
        App.Ui.PointerUp(at);
        App.Frame();
    }

    /// <summary>What the dialog probe was opened with, in order.</summary>
    public IReadOnlyList<string> DialogsOpened =>
        App.Panels.PanelCatch.TryGetValue(PanelName.DialogPage, out var page) ? ((PeerPageProbe)page).Opened : [];

    public static ITexture Texture(string name) => new NamedTexture(name);

    public ValueTask DisposeAsync() => Inner.DisposeAsync();

    private string NextId() => (++nextId).ToString("x9", System.Globalization.CultureInfo.InvariantCulture);

    private sealed record NamedTexture(string Name) : ITexture
    {
        public int Width => 1;

        public int Height => 1;

        public void Dispose()
        {
        }
    }
}
