using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Shell;

/// <summary>
/// The app's main-loop-only state refuses a worker at its entry points, and the refused call leaves
/// the state as it was; the same calls on the loop go through.
/// </summary>
public sealed class MainLoopAccessTests : IDisposable
{
    private const string Page = "test/Page";

    private readonly ClientAppFixture app = new(start: false, templates: t => t.Register(Page, ProbePanel.Template("Page")));

    public void Dispose() => app.Dispose();

    private static MessageDataManager Store => MessageDataManager.GetInstance();

    private static ChatMsg Text(string id) =>
        new() { id = id, from = "", to = "p1", msgType = (int)ChatMsgType.text, content = "你好", createTime = 1_700_000_000 };

    /// <summary>The entry points: opening a page (both forms), sending through the store, the store's frame.</summary>
    public static TheoryData<string> EntryPoints => new() { "OpenPanel", "OpenPanel<T>", "SendWsNetMsg", "Update" };

    private Action Call(string entry) => entry switch
    {
        "OpenPanel" => () => app.Panels.OpenPanel(Page),
        "OpenPanel<T>" => () => app.Panels.OpenPanel<ProbePanel>(Page),
        "SendWsNetMsg" => () => Store.SendWsNetMsg(Text("w1")),
        "Update" => Store.Update,
        _ => throw new ArgumentOutOfRangeException(nameof(entry), entry, "no such entry point"),
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_worker_is_refused_and_nothing_changes(string entry)
    {
        var error = OtherThread.Run(Call(entry));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main loop only", refused.Message);
        Assert.Null(app.Panels.CurrentShowPanel);
        Assert.False(app.Panels.PanelCatch.ContainsKey(Page));
        Assert.Empty(Store.SendingMsg);
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void The_loop_itself_is_let_through(string entry)
    {
        Call(entry)();
        app.Frame();
    }
}
