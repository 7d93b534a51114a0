namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// A new account in the real window against the embedded service types a word of its greetings into
/// the chat list's search field, sees both messages listed with the word marked, and opens the
/// dialog at the first. Each step leaves a screenshot and a dump.
/// </summary>
[Collection("window")]
public sealed class SearchFlowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly VirtualDisplay display;
    private readonly FlowFolder folder = new("search");

    public SearchFlowTest(VirtualDisplay display)
    {
        this.display = display;
    }

    public void Dispose() => folder.Dispose();

    private string Display => display.Required;

    private string Dump(string step) => folder.Dump(step);

    [XvfbFact]
    public async Task A_word_typed_into_the_search_field_lists_its_message_and_opens_the_dialog_at_it()
    {
        var scriptPath = folder.Script("SearchFlow.txt");

        var run = await RunningApp.RunAsync(Display,
            ["--data-dir", Path.Combine(folder.Path, "data"), "--grant", "location,notifications", "--location", "104.06,30.67", "--automation", scriptPath], Limit);

        Assert.False(run.TimedOut, run.Log);
        Assert.Equal(0, run.ExitCode);

        var results = Dump("01-search-results");
        Assert.Contains("searchResult/ContentText\t你好呀，很高兴<color=#f49037>认识</color>你~\n", results);
        Assert.Matches(@"searchResult/TimeText\t\d{4}/\d\d/\d\d \d\d:\d\d\n", results);
        Assert.DoesNotMatch(@"searchResult/NickText\t\n", results);
        Assert.DoesNotContain("ChatListItem", results);

        // The system account's welcome holds the word too and is the newest hit: the first row opens its dialog.
        Assert.Contains("searchResult/NickText\t系统消息\n", results);
        Assert.Matches(@"searchResult/ContentText\t…[^\n]*<color=#f49037>认识</color>[^\n]*\n", results);
        var dialog = Dump("02-dialog-at-hit");
        Assert.Contains("DialogPanelOSA/TopBar/nickText\t系统消息\n", dialog);
        Assert.Matches(@"ChatMessageItem/MessageContentPanel/Text\t[^\n]*认识[^\n]*\n", dialog);

        var image = folder.Capture("01-search-results");
        Assert.Equal((540, 960), (image.Width, image.Height));
    }
}
