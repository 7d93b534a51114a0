/*
 * Checks PaymentSandbox, which answers the app's native payment calls on the desktop with a sheet
 * and an HTTP request. A test starts the sandbox on an address, often that of a CannedServer with
 * one fixed reply, opens the sheet with an order, and taps or presses keys. Answers arrive through
 * the callback registered in Start and collect in a list that the test compares as a whole. The
 * helpers run the frames, because answers and sheet changes are delivered on the loop. Start or
 * StartWith has to come first, since the other helpers use the sandbox it creates.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pellamoor.Desktop.App;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Desktop.Tests.App;

/// <summary>The desktop's payment sandbox: its sheet, its answers and how it reads the service's replies.</summary>
public sealed class PaymentSandboxTests : IDisposable
{
    /// <summary>
    /// Form-encoded as the app hands it over: the escaped subject reads 60友币, and the same text
    /// must reach the service unchanged.
    /// </summary>
    private const string Order = "out_trade_no=1766534400a1b2&subject=60%E5%8F%8B%E5%B8%81&total_amount=6.00&pay_type=2&sandbox_secret=00ff";

    private readonly CapturingConsoleLog log = new();
    private readonly MainLoop loop = new(new ManualClock());
    private readonly UiRoot ui = new(FixedAdvanceFontMetrics.Instance);
    /// <summary>
    /// Without a proxy, so that a machine's proxy settings cannot divert the loopback requests.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false });
    private readonly List<(string Method, string Text)> answers = new();
    /// <summary>
    /// Stays null in tests that call Start directly, hence the null check in Dispose.
    /// </summary>
    private CannedServer? server;
    private PaymentSandbox sandbox = null!;

    public void Dispose()
    {
        server?.Dispose();
        http.Dispose();
        loop.Dispose();
    }

    /// <summary>
    /// Registers the object name that the calls below pass along; the sandbox uses it to find the
    /// receiver, and each answer is kept as callback method and text.
    /// </summary>
    private void Start(string serverUrl)
    {
        sandbox = new PaymentSandbox(new SandboxPayer(http, serverUrl, log), loop, log);
        sandbox.AttachTo(ui.Canvas);
        sandbox.RegisterObject("AndroidConnect", (method, text) => answers.Add((method, text)));
    }

    private void StartWith(int status, string body)
    {
        server = new CannedServer(status, body);
        Start(server.BaseUrl);
    }

    private void Frame()
    {
        loop.RunFrame();
        ui.Update(0);
        ui.ForceLayout();
    }

    /// <summary>
    /// Lays out before the tap and runs a frame after it. A test that needs the state between the
    /// tap and the next frame taps through the UI root instead.
    /// </summary>
    private void Tap(string pattern)
    {
        ui.ForceLayout();
        ui.Tap(ui.FindVisible(pattern) ?? throw new Xunit.Sdk.XunitException("no visible " + pattern));
        Frame();
    }

    private string TextOf(string pattern) => ui.FindVisible(pattern)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Runs one frame before the first check, then waits at most 50 ms between frames; the 30
    /// second deadline is real time because the payment is a real HTTP exchange.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        Frame();
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the sandbox");
            loop.WaitForWake(TimeSpan.FromMilliseconds(50));
            Frame();
        }
    }

    /// <summary>
    /// The last two arguments name the object and the method that get the answer; the frame makes
    /// the sheet visible.
    /// </summary>
    private void OpenSheet()
    {
        sandbox.Call("AliPay", Order, "AndroidConnect", "AlipayCallBck");
        Frame();
    }

    [Fact]
    public void The_sheet_shows_what_is_bought_and_cancelling_answers_6001_at_a_later_frame()
    {
        // Nothing is paid in this test, so the address is not contacted.
        Start("http://127.0.0.1:9/");
        OpenSheet();

        Assert.Equal("¥6.00", TextOf("**/PaySandbox/**/amount"));
        Assert.Equal("60友币", TextOf("**/PaySandbox/**/subject"));
        Assert.Equal("1766534400a1b2", TextOf("**/PaySandbox/**/orderId"));

        // Taps directly, not through the Tap helper, whose frame would already deliver the answer
        // and hide that it comes later than the tap.
        ui.Tap(ui.FindVisible("**/PaySandbox/**/cancelBtn")!);
        Assert.Empty(answers);
        Frame();

        Assert.Equal([("AlipayCallBck", "6001")], answers);
        Assert.Null(ui.FindVisible("**/PaySandbox"));
    }

    [Fact]
    public void The_back_key_cancels_an_open_sheet_but_not_a_payment_on_its_way()
    {
        StartWith(200, "{\"code\":200,\"message\":\"支付成功\",\"data\":null}");
        var appSawBack = 0;
        ui.AddBackHandler(sandbox.OnBackKey);
        // Counts the back keys that no handler took, which are the ones the app would act on.
        ui.BackKeyReleased += () => appSawBack++;

        OpenSheet();
        ui.PressKey(Key.Escape);
        Frame();
        Assert.Equal([("AlipayCallBck", "6001")], answers);
        Assert.Null(ui.FindVisible("**/PaySandbox"));
        Assert.Equal(0, appSawBack);

        answers.Clear();
        OpenSheet();
        Tap("**/PaySandbox/**/payBtn");
        // During a payment the sandbox still takes the key but cancels nothing: the answer stays
        // 9000 and the app's count stays 0.
        ui.PressKey(Key.Escape);
        RunUntil(() => answers.Count > 0);
        Assert.Equal([("AlipayCallBck", "9000")], answers);
        Assert.Equal(0, appSawBack);

        // With the sheet closed the sandbox lets the key pass, and the app sees it.
        ui.PressKey(Key.Escape);
        Assert.Equal(1, appSawBack);
    }

    /// <summary>
    /// The code inside the reply decides, not the HTTP status: the third case has status 200 but
    /// code 400 and gives 6002. An order already paid carries code 200 and counts as success, and a
    /// reply that is not JSON counts as a failure.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":200,\"message\":\"支付成功\",\"data\":null}", "9000")]
    [InlineData(200, "{\"code\":200,\"message\":\"订单已支付\",\"data\":null}", "9000")]
    [InlineData(200, "{\"code\":400,\"message\":\"订单不存在\",\"data\":null}", "6002")]
    [InlineData(500, "{\"code\":500,\"message\":\"服务内部错误\"}", "6002")]
    [InlineData(200, "<html>proxy</html>", "6002")]
    public void Paying_sends_the_order_to_the_sandbox_and_answers_what_the_service_said(int status, string body, string code)
    {
        StartWith(status, body);
        OpenSheet();

        Tap("**/PaySandbox/**/payBtn");
        RunUntil(() => answers.Count > 0);

        Assert.Equal([("AlipayCallBck", code)], answers);
        var request = Assert.Single(server!.Requests);
        Assert.StartsWith("POST /sandbox/alipay/pay ", request.Head, StringComparison.Ordinal);
        // The body is the order text as it was handed over, neither parsed nor encoded again.
        Assert.Equal(Order, request.Body);
        Assert.Null(ui.FindVisible("**/PaySandbox"));
    }

    [Fact]
    public void A_service_without_a_sandbox_is_named_on_the_sheet_and_closing_answers_4000()
    {
        StartWith(404, "{\"code\":400,\"message\":\"接口不存在\"}");
        OpenSheet();

        Tap("**/PaySandbox/**/payBtn");
        // Waits for the pay button to vanish, since no answer comes yet: a 404 keeps the sheet
        // open with a note, and 4000 is sent when the user closes it.
        RunUntil(() => ui.FindVisible("**/PaySandbox/**/payBtn") is null);

        Assert.Equal(PaymentSandbox.NoSandboxText, TextOf("**/PaySandbox/**/note"));
        Assert.Empty(answers);
        Tap("**/PaySandbox/**/cancelBtn");
        Frame();
        Assert.Equal([("AlipayCallBck", "4000")], answers);
    }

    [Fact]
    public void An_unreachable_service_answers_6002()
    {
        // Takes a port from the system and releases it again, which gives an address where the
        // connection should be refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Start($"http://127.0.0.1:{port}/");
        OpenSheet();

        Tap("**/PaySandbox/**/payBtn");
        RunUntil(() => answers.Count > 0);

        Assert.Equal([("AlipayCallBck", "6002")], answers);
    }

    [Fact]
    public void A_second_order_replaces_the_first_which_is_never_answered()
    {
        Start("http://127.0.0.1:9/");
        OpenSheet();
        // Called while the first sheet is still open. The list at the end holds a single 6001, so
        // the replaced order got no answer of its own.
        sandbox.Call("AliPay", Order.Replace("1766534400a1b2", "second", StringComparison.Ordinal), "AndroidConnect", "AlipayCallBck");
        Frame();

        Assert.Equal("second", TextOf("**/PaySandbox/**/orderId"));
        Tap("**/PaySandbox/**/cancelBtn");
        Frame();
        Assert.Equal([("AlipayCallBck", "6001")], answers);
    }

    [Fact]
    public void WeChat_answers_as_a_desktop_without_it_and_unknown_methods_fail()
    {
        Start("http://127.0.0.1:9/");

        Assert.False(sandbox.Call<bool>("IsWechatInstalled"));
        // The last two arguments again name the receiver and its method, which is how both calls
        // reach the same callback.
        sandbox.Call("OpenWechatLogin", "AndroidConnect", "WXCallback");
        sandbox.Call("WeChatPayReq", "wx", "", "", "pkg", "", "", "", "AndroidConnect", "WXCallback");
        Frame();

        Assert.Equal([("WXCallback", PaymentSandbox.NoWeChatText), ("WXCallback", PaymentSandbox.NoWeChatText)], answers);
        // Three ways to fail: a method the sandbox does not know, a known one with too few
        // arguments, and a known one asked for the wrong result type.
        Assert.Throws<NativeCallException>(() => sandbox.Call("Vibrate"));
        Assert.Throws<NativeCallException>(() => sandbox.Call("AliPay", Order));
        Assert.Throws<NativeCallException>(() => sandbox.Call<string>("IsWechatInstalled"));
    }

    /// <summary>
    /// Fields are found by name in any order, and a missing one shows as a dash. An amount of 98
    /// becomes 98.00 and one that is no number becomes a dash, while the broken escape %ZZ is kept
    /// as it stands.
    /// </summary>
    [Theory]
    [InlineData("", "—", "—", "—")]
    [InlineData("subject=%E5%85%85&total_amount=98&out_trade_no=9", "9", "充", "98.00")]
    [InlineData("subject=%ZZ&total_amount=abc", "—", "%ZZ", "—")]
    public void Any_order_text_opens_the_sheet(string text, string id, string subject, string amount)
    {
        Assert.Equal(new SandboxOrder(id, subject, amount), SandboxOrder.Parse(text));
    }

    /// <summary>Answers every request with one canned reply and records what came.</summary>
    private sealed class CannedServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly List<(string Head, string Body)> requests = new();

        public CannedServer(int status, string body)
        {
            // Must come before BaseUrl is read: the listener asks for port 0, and the real port is
            // known only once it has started.
            listener.Start();
            _ = Serve(status, body);
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        public IReadOnlyList<(string Head, string Body)> Requests
        {
            get
            {
                // The serving task adds while the test reads, so both take the lock, and the
                // caller gets a copy that later requests do not change.
                lock (requests)
                    return requests.ToArray();
            }
        }

        /// <summary>
        /// Stopping makes the pending accept throw, which ends Serve through its catch.
        /// </summary>
        public void Dispose() => listener.Stop();

        private async Task Serve(int status, string body)
        {
            try
            {
                while (true)
                {
                    // One connection at a time, closed at the end of each round, in keeping with
                    // the Connection: close header in the reply.
                    using var client = await listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var received = new List<byte>();
                    var buffer = new byte[4096];
                    int headEnd;
                    // A request may arrive in several pieces, so bytes are gathered until the
                    // blank line after the headers is complete.
                    while ((headEnd = IndexOfBlankLine(received)) < 0)
                        received.AddRange(buffer.AsSpan(0, await stream.ReadAsync(buffer)).ToArray());
                    var head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
                    // Content-Length: is 15 characters long, so the number starts at index 15;
                    // without that header the length is 0 and no body is awaited.
                    var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        .Select(l => int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                    // The 4 is the blank line's own bytes: with headEnd 120 and a length of 10,
                    // reading goes on until 134 bytes are there.
                    while (received.Count < headEnd + 4 + length)
                        received.AddRange(buffer.AsSpan(0, await stream.ReadAsync(buffer)).ToArray());
                    // Recorded before the reply is sent, so a test that has seen the answer also
                    // finds the request.
                    lock (requests)
                        requests.Add((head, Encoding.UTF8.GetString(received.ToArray(), headEnd + 4, length)));
                    // The length is counted in encoded bytes, not characters, since a Chinese
                    // character here takes three bytes in UTF-8.
                    var bytes = Encoding.UTF8.GetBytes(body);
                    var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(reply.Concat(bytes).ToArray());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                // Stopped.
            }
        }

        /// <summary>
        /// Gives the index of the first of the four bytes, so the head ends just before it: A
        /// followed by the two line ends gives 1. The result is -1 while the sequence is
        /// incomplete, which keeps the caller reading.
        /// </summary>
        private static int IndexOfBlankLine(List<byte> data)
        {
            for (var i = 0; i + 3 < data.Count; i++)
            {
                if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                    return i;
            }

            return -1;
        }
    }
}
