using StbImageSharp;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// A new account in the real window against the embedded service: the system account and a demo
/// user greet it, and the messages tab lists both chats with their unread badges; a long press on a
/// row reveals its delete option and a press elsewhere closes it. Each step leaves a screenshot and a dump.
/// </summary>
[Collection("window")]
public sealed class ChatListFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("chatlist");

    public ChatListFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    private string Display => display.Required;

    private string Dump(string step) => folder.Dump(step);

    [XvfbFact]
    public async Task A_new_account_finds_the_greetings_of_the_system_and_a_demo_user_in_its_chat_list()
    {
        var scriptPath = folder.Script("ChatListFlow.txt");
        var data = Path.Combine(folder.Path, "data");

        var run = await RunningApp.RunAsync(Display,
            ["--data-dir", data, "--grant", "location,notifications", "--location", "104.06,30.67", "--automation", scriptPath], Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);

        var list = Dump("01-chat-list");
        Assert.Contains("ChatListItem/NickText\t系统消息\n", list);
        Assert.Contains("ChatListItem/lastmsgText\t你好呀，很高兴认识你~\n", list);
        Assert.Matches(@"ChatListItem/lastmsgTimeText\t\d{4}/\d\d/\d\d \d\d:\d\d\n", list);
        Assert.Equal(2, CountOf(list, "ChatListItem/Head/add/Text\t1\n"));
        Assert.Matches(@"MessagePageBtn/newMsgCount/newMsgCountText\t2\n", list);

        // The demo user's nickname came from the profile request: no row is left without one.
        Assert.DoesNotMatch(@"ChatListItem/NickText\t\n", list);
        Assert.Equal(2, CountOf(list, "ChatListItem/NickText\t"));

        Assert.Contains("ChatListItem/expendPanel/deleteBtn/Text\t删除\n", Dump("02-delete-revealed"));
        Assert.Contains("长按", run.Log);
        Assert.DoesNotContain("expendPanel", Dump("03-delete-closed"));

        foreach (var step in new[] { "01-chat-list", "02-delete-revealed" })
        {
            var image = folder.Capture(step);
            Assert.Equal((540, 960), (image.Width, image.Height));
        }
    }

    private static int CountOf(string text, string fragment)
    {
        var count = 0;
        for (var i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal))
            count++;
        return count;
    }
}
