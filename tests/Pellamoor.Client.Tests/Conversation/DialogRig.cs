using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Discovery;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Conversation;

/// <summary>
/// A signed-in client on fakes (own id 1001) with a scripted API server, and steps for the dialog
/// with peer 2002: fill the history, open the dialog and wait for its bubbles, receive a message,
/// find bubbles. Every message the client sends is recorded in <see cref="Sent"/>.
/// </summary>
internal sealed class DialogRig : IAsyncDisposable
{
    public const string Own = "1001";
    public const string Peer = "2002";
    public const string UploadPath = RequestManager.UploadFileUrl + "/3";

    public DialogRig(int sex = 2, int free = 0, Action<FakeDevices>? arrange = null)
    {
        App = new ClientAppFixture(
            devices =>
            {
                devices.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1");
                arrange?.Invoke(devices);
            },
            start: false,
            config: ClientAppFixture.TestConfig with { ServerUrl = Api.BaseUrl });
        LoginManager.GetInstance().LoginInfo = new LoginResult
        {
            token = "t",
            user = new User { id = Own, sex = sex, free = free, nick = "我", avatar = "" },
        };
        Store.Init();
        Store.OnNewMsgAciton += m =>
        {
            if (m.from == Own)
                Sent.Add(m);
        };
    }

    public ScriptedApi Api { get; } = new();

    public ClientAppFixture App { get; }

    public MessageDataManager Store => MessageDataManager.GetInstance();

    public List<ChatMsg> Sent { get; } = new();

    public MainPageUserInfo PeerInfo { get; } = new() { id = Peer, nick = "小林", avatar = "" };

    public OSA_DialogPanel Page => (OSA_DialogPanel)App.Panels.PanelCatch[PanelName.DialogPage];

    public DialogScrollView List => Page.dialogAdapter;

    /// <summary>The read receipts sent, by the id they acknowledge.</summary>
    public IReadOnlyList<string?> Receipts => Sent.Where(m => m.msgType == (int)ChatMsgType.readstatus).Select(m => m.extras?.id).ToList();

    /// <summary>A peer message arrives and is applied.</summary>
    public ChatMsg Receive(string id, string content = "hi", int type = 0, Extras? extras = null, string from = Peer)
    {
        var msg = new ChatMsg { from = from, to = Own, id = id, content = content, msgType = type, extras = extras, createTime = 1_700_000_000 };
        Store.ReceiveWsNetMsg(msg);
        App.Frame();
        return msg;
    }

    /// <summary>Opens the dialog with the peer as the other pages do and waits until its history is shown.</summary>
    public OSA_DialogPanel Open()
    {
        Assert.True(PeerPages.OpenDialog(PeerInfo, App.Devices.Log));
        App.Frame();
        App.RunUntil(() => !Page.IsBuildingHistory, "the history");
        App.Frame();
        return Page;
    }

    /// <summary>The built row showing <paramref name="msg"/>; fails when it is not in view.</summary>
    public ChatMessageViewsHolder Row(ChatMsg msg) =>
        List.VisibleItems.FirstOrDefault(h => ReferenceEquals(List.Items[h.ItemIndex].Ws_msg, msg))
        ?? throw new Xunit.Sdk.XunitException("no row shows message " + msg.id);

    /// <summary>Types into the composer and presses send.</summary>
    public void TypeAndSend(string text)
    {
        App.Type("**/DialogTextInputPanel/inputField", text);
        App.Click("**/DialogTextInputPanel/sendBtn");
    }

    /// <summary>Holds a bubble for <paramref name="seconds"/> and lets go.</summary>
    public void Hold(ChatMessageViewsHolder row, double seconds)
    {
        var point = UiRoot.VisibleCenter(row.messageContentPanelImage.Node);
        App.Ui.PointerDown(point);
        App.Advance(seconds);
        App.Ui.PointerUp(point);
        App.Frame();
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Api.DisposeAsync();
    }
}
