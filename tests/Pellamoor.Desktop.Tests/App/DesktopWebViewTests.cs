/*
 * Drives DesktopWebView against a local service started for each test with a temporary data
 * folder, and against two files loaded by file address. InitializeAsync starts the service,
 * attaches the view to a UI root and records the view's events as short strings. A test then loads
 * a page, fills a form or taps a link, and RunUntilLoaded runs frames until the view reports a
 * finish or an error. Nothing moves on its own between frames, so results are read after that
 * wait.
 */
using Microsoft.Extensions.Logging;
using Pellamoor.Desktop.App;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Desktop.Tests.App;

/// <summary>The desktop web view against a real local service: its pages read as text, its forms sent.</summary>
public sealed class DesktopWebViewTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the service as its code, so a test can type the right one without receiving a
    /// message.
    /// </summary>
    private const string SmsCode = "135790";
    private readonly string serviceDir = Directory.CreateTempSubdirectory("pellamoor-webview-svc-").FullName;
    private readonly CapturingConsoleLog log = new();
    private readonly MainLoop loop = new(new ManualClock());
    private readonly UiRoot ui = new(FixedAdvanceFontMetrics.Instance);
    private readonly HttpClient http = new();
    private readonly List<string> events = new();
    private RunningService service = null!;
    private DesktopWebView view = null!;

    public async Task InitializeAsync()
    {
        service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = serviceDir,
            SmsCode = SmsCode,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = LogLevel.Warning,
        });
        view = new DesktopWebView(http, loop, log);
        view.AttachTo(ui.Canvas);
        view.PageStarted += url => events.Add("started " + url);
        view.PageFinished += (code, url) => events.Add($"finished {code} {url}");
        view.PageError += (code, _) => events.Add("error " + code);
    }

    /// <summary>
    /// The order matters: the service stops first, then the pooled SQLite connections are dropped,
    /// because a pooled connection keeps the database file open and that can block deleting the
    /// folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        loop.Dispose();
        http.Dispose();
        await service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(serviceDir, recursive: true);
    }

    /// <summary>
    /// Runs the loop first, so that what a load brought back is updated and laid out in the same
    /// frame; taps and rectangles read afterwards then match what is shown.
    /// </summary>
    private void Frame()
    {
        loop.RunFrame();
        ui.Update(0);
        ui.ForceLayout();
    }

    /// <summary>
    /// Waits for one more finish or error than had been recorded on entry. Started events are left
    /// out, since they say nothing about the end. An end recorded before the call is not counted,
    /// so call this while the load is still under way. The limit is 30 seconds of real time,
    /// because the loop's own clock is manual.
    /// </summary>
    private void RunUntilLoaded()
    {
        var count = events.Count(e => !e.StartsWith("started", StringComparison.Ordinal));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        Frame();
        while (events.Count(e => !e.StartsWith("started", StringComparison.Ordinal)) == count)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the page");
            loop.WaitForWake(TimeSpan.FromMilliseconds(50));
            Frame();
        }
    }

    /// <summary>
    /// The number counts the visible input fields across the whole page, not within a form: on the
    /// account page 0 belongs to the first form, 1 and 2 to the second. The tap gives the field the
    /// focus that the typed text needs.
    /// </summary>
    private void Fill(int field, string text)
    {
        var input = ui.Canvas.GetComponentsInChildren<InputField>().Where(f => f.Node.IsVisible).ElementAt(field);
        ui.Tap(input.Node);
        Frame();
        ui.TextInput(text);
        Frame();
    }

    [Fact]
    public void A_served_policy_page_shows_its_headings_and_paragraphs()
    {
        var url = service.PolicyBaseUrl + "user_agreement.html";

        view.Load(url);
        // Read before any frame has run: the loading text is there as soon as Load returns.
        Assert.Equal([DesktopWebView.LoadingText], view.ShownTexts());
        RunUntilLoaded();

        var texts = view.ShownTexts();
        Assert.Equal("用户协议", texts[0]);
        Assert.Contains("服务内容", texts);
        Assert.Contains(texts, t => t.StartsWith("本应用为用户提供交友", StringComparison.Ordinal));
        // The whole list is compared, so a second start or a repeated finish would fail the test
        // too.
        Assert.Equal(["started " + url, "finished 200 " + url], events);
        Assert.True(view.IsShowing);
        // The texts wrap inside the sheet: nothing runs past its right edge.
        var sheet = ui.FindVisible("**/WebSurface")!.WorldRect;
        Assert.All(ui.Canvas.GetComponentsInChildren<Text>().Where(t => t.Node.IsVisible), t => Assert.True(t.Node.WorldRect.Right <= sheet.Right + 0.5f));
    }

    [Fact]
    public void The_account_security_forms_send_what_was_typed()
    {
        view.Load(service.AccountSecurityUrl);
        RunUntilLoaded();
        Fill(0, "13900000401");
        TapSubmit(0);
        RunUntilLoaded();
        Assert.Contains("验证码已发送", view.ShownTexts());

        // The page came back with empty forms: the second asks for the phone and the code.
        Fill(1, "13900000401");
        Fill(2, SmsCode);
        TapSubmit(1);
        RunUntilLoaded();

        // The code was right, so the service looked for the phone's account: there is none.
        Assert.Contains("该手机号没有账号", view.ShownTexts());
        // After a form is sent the view's address is the one the form was sent to.
        Assert.Equal(service.BaseUrl + "web/account-security/delete", view.Address);
    }

    /// <summary>
    /// Counts visible buttons whose node is named submit, in page order, so 1 is the second form's
    /// button.
    /// </summary>
    private void TapSubmit(int index)
    {
        var button = ui.Canvas.GetComponentsInChildren<Button>().Where(b => b.Node.IsVisible && b.Node.Name == "submit").ElementAt(index);
        ui.Tap(button.Node);
        Frame();
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/x.html")]
    [InlineData("http://127.0.0.1:9/nothing.html")]
    public void A_page_that_cannot_be_loaded_says_so(string url)
    {
        // The failure is expected as an error event on a frame after Load, not as an exception
        // from it; a scheme the view does not load and an address without a server end the same
        // way.
        view.Load(url);
        RunUntilLoaded();

        Assert.StartsWith("页面加载失败", view.ShownTexts()[0], StringComparison.Ordinal);
        Assert.StartsWith("error", events[^1], StringComparison.Ordinal);
        Assert.True(log.Contains("not loaded", Platform.Services.LogLevel.Warning));
    }

    [Fact]
    public void Tapping_a_link_loads_its_page()
    {
        // The service's folder is used as a place that gets deleted afterwards; the view reads the
        // two pages from disk, and the relative link resolves against the first page's address.
        File.WriteAllText(Path.Combine(serviceDir, "first.html"), "<h1>第一页</h1><p>请看<a href='second.html'>第二页</a></p>");
        File.WriteAllText(Path.Combine(serviceDir, "second.html"), "<h1>第二页</h1>");
        view.Load(new Uri(Path.Combine(serviceDir, "first.html")).AbsoluteUri);
        RunUntilLoaded();

        // The link is tapped where it stands in its sentence.
        var sentence = ui.Canvas.GetComponentsInChildren<WebText>().Single(t => t.DisplayText == "请看第二页");
        // The link starts after the two characters 请看. The middle of its first character is taken
        // in the sentence's own coordinates and converted to canvas coordinates for the tap.
        var box = sentence.Layout!.GetCharacterRect(sentence.Links.Single().Start);
        ui.Tap(sentence.Node.LocalToCanvas(new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2)));
        RunUntilLoaded();

        Assert.Equal(["第二页"], view.ShownTexts());
        Assert.EndsWith("/second.html", view.Address, StringComparison.Ordinal);
    }

    [Fact]
    public void Hiding_drops_a_load_still_on_its_way()
    {
        view.Load(service.AboutUsUrl);
        view.Hide();
        view.Load(service.PolicyBaseUrl + "sdkInfo.html");
        // Waits for a single end. If the dropped load still reported one, the wait could stop
        // there with the wrong page; the extra frame gives a late result the chance to show
        // itself.
        RunUntilLoaded();
        Frame();

        Assert.Equal("个人信息第三方共享清单", view.ShownTexts()[0]);
        Assert.DoesNotContain("关于我们", view.ShownTexts());
    }
}
