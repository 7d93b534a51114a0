/*
 * Checks the payment and WeChat calls of AndroidConnect without a device. A call such as aliPay
 * stores the receiver and passes the order to the fake native layer together with an object name
 * and a method name; the test then delivers a message to that address, and the bridge translates
 * the code for the stored receiver. The diagnostic logText is overwritten or extended along the
 * way and shows what happened. The bridge is a static instance, made in the constructor and reset
 * in Dispose.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

/// <summary>The native bridge on a scripted native layer: calls, answers by message, result codes, failures.</summary>
public sealed class AndroidConnectTests : IDisposable
{
    /// <summary>
    /// Contains percent escapes, so decoding or re-encoding the order on its way to the native
    /// layer would show up in the comparison.
    /// </summary>
    private const string Order = "out_trade_no=17&subject=60%E5%8F%8B%E5%B8%81&total_amount=6.00&pay_type=2&sandbox_secret=abc";

    private readonly FakeNativeBridge native = new();
    private readonly CapturingConsoleLog log = new();
    private readonly AndroidConnect bridge;
    private readonly List<(bool Success, string Message)> results = new();

    public AndroidConnectTests()
    {
        bridge = AndroidConnect.Create(native, log, "wx-app", "test.package");
    }

    public void Dispose() => AndroidConnect.Reset();

    /// <summary>
    /// Deliver reports whether someone took the message; asserting it keeps a lost message from
    /// looking like a receiver that stayed silent.
    /// </summary>
    private void Answer(string code) =>
        Assert.True(native.Deliver(AndroidConnect.ObjectName, AndroidConnect.AlipayCallBckName, code), "the bridge receives messages to AndroidConnect");

    /// <summary>
    /// Codes are matched exactly: "9000 " with a trailing space is not a success, and it gets the
    /// same text as 8000 and an empty code.
    /// </summary>
    [Theory]
    [InlineData("9000", true, "支付成功！")]
    [InlineData("9000 ", false, "支付未完成！")]
    [InlineData("4000", false, "系统异常！")]
    [InlineData("6001", false, "用户取消！")]
    [InlineData("6002", false, "网络异常！")]
    [InlineData("8000", false, "支付未完成！")]
    [InlineData("", false, "支付未完成！")]
    public void An_alipay_answer_reaches_the_pending_receiver_as_its_meaning(string code, bool success, string message)
    {
        bridge.aliPay(Order, (ok, text) => results.Add((ok, text)));
        Answer(code);

        Assert.Equal([(success, message)], results);
        Assert.Equal("支付宝sdk返回：" + code, bridge.logText.Value);
    }

    [Fact]
    public void The_order_goes_to_the_native_layer_unchanged_with_the_answer_address()
    {
        bridge.aliPay(Order, (_, _) => { });

        var (method, args) = Assert.Single(native.Calls);
        Assert.Equal("AliPay", method);
        Assert.Equal([Order, "AndroidConnect", "AlipayCallBck"], args);
        Assert.Equal("订单信息=" + Order, bridge.logText.Value);
    }

    [Fact]
    public void A_repeated_answer_reports_again_and_a_new_payment_replaces_the_receiver()
    {
        var first = new List<string>();
        bridge.aliPay(Order, (_, text) => first.Add(text));
        Answer("9000");
        // The receiver is not cleared by an answer, so a repeated message reports again. Another
        // aliPay call replaces it, and the first list then stays at two entries.
        Answer("9000");
        Assert.Equal(["支付成功！", "支付成功！"], first);

        bridge.aliPay(Order, (ok, text) => results.Add((ok, text)));
        Answer("6001");
        Assert.Equal(2, first.Count);
        Assert.Equal([(false, "用户取消！")], results);
    }

    [Fact]
    public void A_failing_native_call_shows_its_error_and_reports_nothing_until_an_answer_comes()
    {
        native.Failures["AliPay"] = "no current activity";
        bridge.aliPay(Order, (ok, text) => results.Add((ok, text)));

        // The native failure is caught inside aliPay and shown as text; the receiver is not called
        // for it.
        Assert.Equal("no current activity", bridge.logText.Value);
        Assert.Empty(results);
        Assert.True(log.Contains("no current activity"));

        // The receiver stays set: an answer that still comes is reported.
        Answer("6002");
        Assert.Equal([(false, "网络异常！")], results);
    }

    [Fact]
    public void An_answer_without_a_pending_receiver_is_dropped()
    {
        Answer("9000");

        Assert.Empty(results);
        Assert.Equal("支付宝sdk返回：9000", bridge.logText.Value);
    }

    [Fact]
    public void A_receiver_that_fails_shows_the_failure_in_the_diagnostic_text()
    {
        bridge.aliPay(Order, (_, _) => throw new InvalidOperationException("page gone"));

        Answer("9000");

        // An exception from the receiver is caught by the bridge. The prefix speaks of json, but
        // it appears for a failure in the page's own callback too.
        Assert.Equal("解析json失败：page gone", bridge.logText.Value);
    }

    [Fact]
    public void The_wechat_calls_pass_their_arguments_and_their_answers_only_reach_the_text()
    {
        bridge.paybtnEvent();
        bridge.WXLogin();
        // The result must be scripted before the check runs; the last test leaves it out and gets
        // an error text instead.
        native.Results["IsWechatInstalled"] = true;
        bridge.payCheckbtnEvent();

        Assert.Equal(["WeChatPayReq", "OpenWechatLogin", "IsWechatInstalled"], native.Calls.Select(c => c.Method));
        // The app id and package name given to Create come first and fourth; the last two
        // arguments are the address for the answer.
        Assert.Equal(["wx-app", "", "", "test.package", "", "", "", "AndroidConnect", "WXCallback"], native.Calls[0].Args);
        Assert.Equal(["AndroidConnect", "WXCallback"], native.Calls[1].Args);
        Assert.EndsWith("True", bridge.logText.Value);

        // Emptied first because these two messages are appended to the text, so the result shows
        // both in order of delivery.
        bridge.logText.Value = "";
        native.Deliver(AndroidConnect.ObjectName, AndroidConnect.WXCallbackName, "{\"errCode\":0}");
        native.Deliver(AndroidConnect.ObjectName, AndroidConnect.OnTouchName, "|touch");
        Assert.Equal("{\"errCode\":0}|touch", bridge.logText.Value);
        Assert.True(log.Has("WXCallback"));
    }

    [Fact]
    public void A_missing_installed_check_and_an_unknown_message_are_logged_not_thrown()
    {
        bridge.CheckWX();
        Assert.Contains("IsWechatInstalled", bridge.logText.Value);

        native.Deliver(AndroidConnect.ObjectName, "Frobnicate", "x");
        Assert.True(log.Contains("AndroidConnect.Frobnicate has no receiver"));
    }
}
