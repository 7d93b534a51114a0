/*
 * Checks how DesktopWebView lays out, links, decodes and retries manual-style pages. The
 * constructor attaches a view with a short time limit to a UI root and records its finish and
 * error events; PageServer, started by a field initializer, serves the page folder on loopback
 * from a background task. Each test loads a page, lets RunUntilLoaded run frames until another
 * event is recorded, and then reads texts, nodes or drawn runs. The server's Hanging flag is
 * shared between the test and that task, and decides whether one page is answered.
 */
using System.Net;
using System.Net.Sockets;
using Pellamoor.Desktop.App;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Desktop.Tests.App;

/// <summary>
/// The desktop web view on small pages written the way manuals are (App/WebPages: nested lists, code,
/// links in the text, an image, a Latin-1 page), served on loopback by a plain HTTP listener.
/// </summary>
public sealed class ManualPagesWebViewTests : IDisposable
{
    /// <summary>
    /// The pages are read from beside the test assembly, so they have to be copied to the output
    /// folder.
    /// </summary>
    private static readonly string Pages = Path.Combine(AppContext.BaseDirectory, "App", "WebPages");
    private readonly CapturingConsoleLog log = new();
    private readonly MainLoop loop = new(new ManualClock());
    private readonly UiRoot ui = new(FixedAdvanceFontMetrics.Instance);
    private readonly HttpClient http = new();
    private readonly List<string> events = new();
    private readonly PageServer server = new(Pages);
    private readonly DesktopWebView view;

    public ManualPagesWebViewTests()
    {
        // The 600 ms limit keeps the test of the silent server short, but it holds for every load
        // in this class. No test advances the loop's manual clock, so the limit has to run out in
        // real time.
        view = new DesktopWebView(http, loop, log, TimeSpan.FromMilliseconds(600));
        view.AttachTo(ui.Canvas);
        // Starts are not recorded here, so RunUntilLoaded can take any new event as the end of a
        // load.
        view.PageFinished += (code, url) => events.Add($"finished {code} {url}");
        view.PageError += (code, _) => events.Add("error " + code);
    }

    public void Dispose()
    {
        loop.Dispose();
        http.Dispose();
        server.Dispose();
    }

    private void Frame()
    {
        loop.RunFrame();
        ui.Update(0);
        ui.ForceLayout();
    }

    /// <summary>
    /// Compares the event count with the one on entry, so it must be called before the awaited load
    /// has ended. The 30 second deadline is real time and well above the view's own limit, so a
    /// load that times out still ends as an error event.
    /// </summary>
    private void RunUntilLoaded()
    {
        var count = events.Count;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        Frame();
        while (events.Count == count)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the page");
            loop.WaitForWake(TimeSpan.FromMilliseconds(50));
            Frame();
        }
        // One more frame after the event, so that margins, sizes and character positions are read
        // from a settled layout.
        Frame();
    }

    /// <summary>
    /// Finds visible texts by node name: paragraph for sentences and list items, Text for code
    /// blocks. The query runs again on each enumeration, so it follows the page now shown.
    /// </summary>
    private IEnumerable<Text> Shown(string name) =>
        ui.Canvas.GetComponentsInChildren<Text>().Where(t => t.Node.IsVisible && t.Node.Name == name);

    [Fact]
    public void A_manual_page_reads_with_its_links_in_the_text_its_lists_nested_and_its_code_as_written()
    {
        view.Load(server.Url("manual.html"));
        RunUntilLoaded();

        var texts = view.ShownTexts();
        Assert.Equal("1. Building a package", texts.First(t => t.StartsWith("1.", StringComparison.Ordinal)));
        Assert.DoesNotContain(texts, t => t.Contains('¶'));
        // Each link once, inside its sentence.
        var sentence = Assert.Single(texts, t => t.StartsWith("Read the", StringComparison.Ordinal));
        Assert.Equal("Read the second chapter first. The control file is required; see debian/control.", sentence);
        Assert.Single(texts, t => t.Contains("second chapter", StringComparison.Ordinal));

        // The nested item sits further in than its parent, both marked.
        var items = Shown("paragraph").ToDictionary(t => t.DisplayText);
        var outer = items["• Source packages"];
        var inner = items["◦ the original tarball"];
        Assert.True(inner.Margins.Left > outer.Margins.Left);
        Assert.Contains("• Binary packages", items.Keys);

        // Code keeps its lines and its indentation, in the monospace face.
        var pre = Assert.Single(Shown("Text"), t => t.DisplayText.Contains("dpkg-buildpackage", StringComparison.Ordinal));
        // The line break and the eight leading spaces must survive, where ordinary HTML text would
        // fold them into one space.
        Assert.Equal("$ dpkg-buildpackage -us -uc\n        dh binary", pre.DisplayText);
        Assert.Equal(TextFace.Mono, pre.Face);

        // Bold and italic runs reach the drawing as faces.
        var drawn = new RecordingDrawList();
        ui.Draw(drawn);
        // Faces are flags that can be combined, hence HasFlag; Contains is used because a drawn
        // run may hold more than the one word.
        Assert.Contains(drawn.Texts, t => t.Text.Contains("control", StringComparison.Ordinal) && t.Face.HasFlag(TextFace.Bold));
        Assert.Contains(drawn.Texts, t => t.Text.Contains("required", StringComparison.Ordinal) && t.Face.HasFlag(TextFace.Italic));

        // The image goes through the image cache, at the page's size within the sheet.
        var picture = Assert.Single(ui.Canvas.GetComponentsInChildren<Pellamoor.Utilities.ImageLoadBehaviour>());
        Assert.Equal(server.Url("diagram.png"), picture.m_ImageUrl);
        // The height is read from the picture's parent node: at least 1 shows that room was made
        // for it, and the upper bound is the view's own limit.
        Assert.InRange(picture.Node.Parent!.Size.Y, 1, DesktopWebView.MaxImageHeight);
    }

    [Fact]
    public void A_link_in_the_text_loads_its_page_and_back_returns_before_the_view_closes()
    {
        view.Load(server.Url("manual.html"));
        RunUntilLoaded();
        var sentence = Shown("paragraph").OfType<WebText>().Single(t => t.DisplayText.StartsWith("Read the", StringComparison.Ordinal));
        var (start, _, _) = sentence.Links.Single();
        // Takes the link's second character, which lies well inside the link and not at its edge;
        // its rectangle is relative to the sentence and is converted before the tap.
        var box = sentence.Layout!.GetCharacterRect(start + 1);
        ui.Tap(sentence.Node.LocalToCanvas(new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2)));
        RunUntilLoaded();

        Assert.Equal(server.Url("ch2.html"), view.Address);
        Assert.Contains("2. Source packages", view.ShownTexts());

        // True means an earlier page is being loaded again, so its end has to be awaited like any
        // other load.
        Assert.True(view.GoBack());
        RunUntilLoaded();
        Assert.Equal(server.Url("manual.html"), view.Address);
        // Going back must not add to the history itself, or this second call would find a page.
        // False leaves the view open, and closing it is up to the caller.
        Assert.False(view.GoBack());
        Assert.True(view.IsShowing);
    }

    /// <summary>
    /// Both cases carry the same text: one names its character set inside the page, the other in
    /// the Content-Type header. In Latin-1 é is the single byte E9, which is not valid UTF-8 before
    /// an s, so a wrong decoding would show U+FFFD.
    /// </summary>
    [Theory]
    [InlineData("latin1.html")]
    [InlineData("latin1-header.html")]
    public void A_latin1_page_reads_in_its_own_character_set(string page)
    {
        view.Load(server.Url(page));
        RunUntilLoaded();

        Assert.Contains("Résumé des paquets", view.ShownTexts());
        Assert.Contains("Français « naïve » © 2027", view.ShownTexts());
        Assert.DoesNotContain(view.ShownTexts(), t => t.Contains('\uFFFD'));
    }

    [Fact]
    public void A_server_that_never_answers_ends_in_a_chinese_failure_with_a_retry_that_loads_it_again()
    {
        view.Load(server.Url("hang.html"));
        Assert.Equal([DesktopWebView.LoadingText], view.ShownTexts());
        RunUntilLoaded();

        Assert.Equal(DesktopWebView.FailedText + "\n服务器长时间没有响应", view.ShownTexts()[0]);
        Assert.True(log.Contains("not loaded", Platform.Services.LogLevel.Warning));
        var retry = ui.FindVisible("**/WebSurface/retryBtn");
        Assert.NotNull(retry);

        // Must be switched off before the retry, since the server looks at the flag when the new
        // request arrives. The first request stays unanswered.
        server.Hanging = false;
        ui.Tap(retry);
        RunUntilLoaded();
        Assert.Contains("不再等待", view.ShownTexts());
        Assert.Null(ui.FindVisible("**/WebSurface/retryBtn"));
    }

    /// <summary>Serves the page folder on a loopback port; "hang.html" is answered only once <see cref="Hanging"/> is off.</summary>
    private sealed class PageServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly string folder;
        private readonly int port;

        public PageServer(string folder)
        {
            this.folder = folder;
            // HttpListener needs a definite port in its prefix, so a free one is found first. The
            // listener is started before the task, which would otherwise see IsListening as false
            // and end at once.
            port = FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            _ = Task.Run(Serve);
        }

        /// <summary>
        /// Volatile because the test thread writes it while the serving task reads it.
        /// </summary>
        public volatile bool Hanging = true;

        public string Url(string page) => $"http://127.0.0.1:{port}/{page}";

        /// <summary>
        /// Closing makes the pending GetContextAsync throw, and Serve takes that as its signal to
        /// end.
        /// </summary>
        public void Dispose() => listener.Close();

        /// <summary>
        /// Latin-1 maps each byte to one character and back, so apart from the removed meta tags
        /// the page's bytes stay as they were.
        /// </summary>
        private static byte[] WithoutMeta(byte[] page) =>
            System.Text.Encoding.Latin1.GetBytes(System.Text.RegularExpressions.Regex.Replace(System.Text.Encoding.Latin1.GetString(page), "<meta[^>]*>", ""));

        /// <summary>
        /// Port 0 lets the system choose; the probe is closed on return, which frees the port for
        /// the listener.
        /// </summary>
        private static int FreePort()
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                var name = context.Request.Url!.AbsolutePath.TrimStart('/');
                // Leaves the request without a reply and its connection open, then goes on to the
                // next, so other pages are still served while this client waits.
                if (name == "hang.html" && Hanging)
                    continue;
                // The order of the arms matters: latin1.html exists as a file, and the general
                // file arm would label it UTF-8. An empty type marks a page that was not found.
                var (bytes, type) = name switch
                {
                    "hang.html" => ("<p>不再等待</p>"u8.ToArray(), "text/html; charset=utf-8"),
                    // The header names the charset; the page's own meta tag is left out.
                    "latin1-header.html" => (WithoutMeta(File.ReadAllBytes(Path.Combine(folder, "latin1.html"))), "text/html; charset=ISO-8859-1"),
                    "latin1.html" => (File.ReadAllBytes(Path.Combine(folder, name)), "text/html"),
                    _ when File.Exists(Path.Combine(folder, name)) => (File.ReadAllBytes(Path.Combine(folder, name)), name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "text/html; charset=utf-8"),
                    _ => (Array.Empty<byte>(), ""),
                };
                // Status and type are set before the body is written, because the first write
                // sends the headers.
                if (type.Length == 0)
                    context.Response.StatusCode = 404;
                else
                    context.Response.ContentType = type;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        }
    }
}
