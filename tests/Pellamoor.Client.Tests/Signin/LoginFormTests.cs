/*
 * Checks the sign-in form: requesting a code with its countdown, signing in with number and code,
 * quick entry, and the consent that all three need. A press either shows a toast and stops or
 * sends a request to the scripted server; the reply and the countdown are handled when the rig's
 * loop runs a frame. Time moves only when a test advances the clock, so the countdown can be
 * followed second by second. SignInParts sets up the static login manager that the form relies on
 * and resets it afterwards.
 */
using Pellamoor.Client.Tests.Service;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

/// <summary>The sign-in page's code button, its countdown and the checks, on a manual clock against a scripted server.</summary>
public sealed class LoginFormTests
{
    private const string Phone = "13800000000";

    [Theory]
    [InlineData(200, "验证码已发送")]
    [InlineData(500, "验证码发送太频繁，请稍后再试")]
    [InlineData(400, "验证码错误次数过多，该手机号已锁定，请60分钟后再试")]
    public async Task Any_envelope_starts_the_countdown_and_the_button_is_ready_61_seconds_later(int code, string message)
    {
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(code, message));
        using var signIn = new SignInParts(rig);
        var form = signIn.Form;
        var captions = new List<string>();
        form.CaptionChanged += captions.Add;

        form.OnGetCodeBtn(true, Phone);
        // The button is blocked in the press itself, before any frame or reply, so a quick second
        // press cannot send another request.
        Assert.Equal(LoginForm.WaitingCaption, form.getCodeBtnText);
        Assert.False(form.canGetCode);
        // The countdown starts with the reply, not with the press, so the clock must not be
        // advanced before this point.
        await rig.Loop.RunUntil(() => rig.Loop.Loop.IsRunning(form, LoginForm.CountdownTimer), "code reply");
        Assert.EndsWith("api/v1/app/login/code/1/" + Phone, rig.Server.Single().Target.Split('?')[0]);
        // A refusal says why no code comes; a sent code needs no toast.
        Assert.Equal(code == 200 ? [] : [message], rig.Toasts);

        // One second after the start the caption reads 59 and after sixty it reads 0, with the
        // button still blocked. The step after that restores it, which makes 61 seconds.
        for (var second = 1; second <= 60; second++)
        {
            Step(rig, 1);
            Assert.Equal((60 - second).ToString(System.Globalization.CultureInfo.InvariantCulture), form.getCodeBtnText);
            // Pressing during the countdown does nothing.
            form.OnGetCodeBtn(true, Phone);
        }

        Assert.False(form.canGetCode);
        Step(rig, 1);

        Assert.Equal(LoginForm.ReadyCaption, form.getCodeBtnText);
        Assert.True(form.canGetCode);
        Assert.Equal(LoginForm.CountdownSeconds, form.temptime);
        Assert.False(rig.Loop.Loop.IsRunning(form, LoginForm.CountdownTimer));
        // Sixty presses were made during the countdown, and the server still saw just the first
        // request.
        Assert.Single(rig.Server.Requests);
        // 62 captions in order: the waiting text, the numbers from 59 down to 0, and the ready
        // text. A repeated or skipped change event would break the match.
        string[] expected = [LoginForm.WaitingCaption, .. Enumerable.Range(0, 60).Select(i => (59 - i).ToString(System.Globalization.CultureInfo.InvariantCulture)), LoginForm.ReadyCaption];
        Assert.Equal(expected, captions);
    }

    [Theory]
    [InlineData(502, "网络连接失败！")]
    [InlineData(200, null)]
    public async Task A_failed_code_request_or_a_reply_without_an_envelope_makes_the_button_ready_at_once(int status, string? toast)
    {
        // A POST answered 502 fails in transport; a 200 portal page reaches the form without an envelope.
        var replies = new Queue<CannedReply>([CannedReply.Html(status, "<html>portal</html>"), CannedReply.Envelope(200, "验证码已发送")]);
        await using var rig = new ServiceRig(_ => replies.Dequeue());
        using var signIn = new SignInParts(rig);
        var form = signIn.Form;

        form.OnGetCodeBtn(true, Phone);
        await rig.Loop.RunUntil(() => form.canGetCode, "failure");

        Assert.Equal(LoginForm.ReadyCaption, form.getCodeBtnText);
        Assert.Equal(toast is null ? [] : [toast], rig.Toasts);
        Assert.False(rig.Loop.Loop.IsRunning(form, LoginForm.CountdownTimer));

        // The next press asks again and the countdown starts.
        form.OnGetCodeBtn(true, Phone);
        await rig.Loop.RunUntil(() => rig.Loop.Loop.IsRunning(form, LoginForm.CountdownTimer), "second request");
        Assert.Equal(2, rig.Server.Requests.Count);
    }

    /// <summary>
    /// Numbers of 10, 12 and 0 digits are turned away. The first case has a valid number, so there
    /// the missing consent alone stops the request.
    /// </summary>
    [Theory]
    [InlineData(false, Phone, LoginForm.ConsentNeededToast)]
    [InlineData(true, "1380000000", "请填写正确的手机号")]
    [InlineData(true, "138000000001", "请填写正确的手机号")]
    [InlineData(true, "", "请填写正确的手机号")]
    public async Task A_code_is_not_requested_without_consent_or_an_11_digit_number(bool agreed, string phone, string toast)
    {
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(200, "ok"));
        using var signIn = new SignInParts(rig);

        signIn.Form.OnGetCodeBtn(agreed, phone);
        // Gives a wrongly queued request the chance to start before the server is checked for
        // having received none.
        rig.Loop.Loop.RunFrame();

        Assert.Equal([toast], rig.Toasts);
        Assert.True(signIn.Form.canGetCode);
        Assert.Equal(LoginForm.ReadyCaption, signIn.Form.getCodeBtnText);
        Assert.Empty(rig.Server.Requests);
    }

    /// <summary>
    /// Nine digits are refused, but ten with an empty code bring up the code message. The number
    /// check here is therefore looser than the one for requesting a code.
    /// </summary>
    [Theory]
    [InlineData("123456789", "1234", "请填写正确的手机号")]
    [InlineData("", "1234", "请填写正确的手机号")]
    [InlineData(Phone, "", "请填写验证码")]
    [InlineData("1380000000", "", "请填写验证码")]
    public async Task Signing_in_checks_the_number_then_the_code(string phone, string code, string toast)
    {
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(200, "ok"));
        using var signIn = new SignInParts(rig);

        signIn.Form.OnLoginBtn(true, phone, code);
        rig.Loop.Loop.RunFrame();

        Assert.Equal([toast], rig.Toasts);
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public async Task A_ten_digit_number_passes_the_sign_in_check_and_the_servers_refusal_is_shown()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(500, "请填写正确的手机号"));
        using var signIn = new SignInParts(rig);

        signIn.Form.OnLoginBtn(true, "1380000000", "2468");
        await rig.Loop.RunUntil(() => rig.Toasts.Count > 0, "refusal");

        var request = rig.Server.Single();
        Assert.EndsWith("api/v1/app/login/login", request.Target.Split('?')[0]);
        Assert.Equal("{\"code\":\"2468\",\"phone\":\"1380000000\"}", request.BodyText);
        // The server's reason is shown as it came, while quick entry below puts a prefix in front
        // of it.
        Assert.Equal(["请填写正确的手机号"], rig.Toasts);
        Assert.Null(LoginManager.GetInstance().LoginInfo);
    }

    [Fact]
    public async Task Quick_entry_without_a_configured_number_is_not_offered_and_sends_nothing()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(200, "ok"));
        using var signIn = new SignInParts(rig, quickPhone: "");

        Assert.False(signIn.Form.QuickEntryAvailable);
        signIn.Form.OnPhoneQuickEnterBtn(true);
        rig.Loop.Loop.RunFrame();

        Assert.Empty(rig.Server.Requests);
        Assert.Empty(rig.Toasts);
        // No toast appears for this case; the error line in the console is the sole sign of why
        // nothing was sent.
        Assert.True(rig.Console.Has("quick entry has no configured number", LogLevel.Error));
    }

    [Fact]
    public async Task Quick_entry_signs_in_with_the_configured_number()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(500, "不支持"));
        using var signIn = new SignInParts(rig, quickPhone: "13912345678");

        signIn.Form.OnPhoneQuickEnterBtn(true);
        // Waits for the log line as well as the request, because the server has the request before
        // the form has handled the reply.
        await rig.Loop.RunUntil(() => rig.Server.Requests.Count == 1 && rig.Console.Contains("登录失败："), "quick login");

        Assert.EndsWith("api/v1/app/login/quick/13912345678", rig.Server.Single().Target.Split('?')[0]);
        Assert.Equal(["登录失败：不支持"], rig.Toasts);
    }

    [Theory]
    [InlineData("code")]
    [InlineData("login")]
    [InlineData("quick")]
    public async Task No_way_of_signing_in_asks_the_server_before_the_agreements_are_accepted(string way)
    {
        // Number, code and quick number are all valid here, so nothing but the missing consent can
        // hold the request back.
        await using var rig = new ServiceRig(_ => CannedReply.Envelope(200, "ok"));
        using var signIn = new SignInParts(rig, quickPhone: "13912345678");

        switch (way)
        {
            case "code": signIn.Form.OnGetCodeBtn(false, Phone); break;
            case "login": signIn.Form.OnLoginBtn(false, Phone, "2468"); break;
            default: signIn.Form.OnPhoneQuickEnterBtn(false); break;
        }

        rig.Loop.Loop.RunFrame();

        // The reason reaches the screen, not only the log.
        Assert.Equal([LoginForm.ConsentNeededToast], rig.Toasts);
        Assert.Empty(rig.Server.Requests);
        Assert.Null(LoginManager.GetInstance().LoginInfo);
    }

    private static void Step(ServiceRig rig, double seconds)
    {
        // The clock moves before the frame, since the countdown is advanced by the frame that sees
        // the new time. One step is one frame, so larger steps are not split up.
        rig.Loop.Clock.Advance(seconds);
        rig.Loop.Loop.RunFrame();
    }

    /// <summary>The form and a login manager over the rig's API client.</summary>
    private sealed class SignInParts : IDisposable
    {
        public SignInParts(ServiceRig rig, string quickPhone = Phone)
        {
            // The form is not handed a manager, so the static one has to exist and be connected to
            // the rig's API first. Host is ready by then, as property initializers run before the
            // constructor body.
            LoginManager.Create(new MemorySettingsStore(), rig.Console, Host).ConnectTo(rig.Api);
            Form = new LoginForm(rig.Loop.Loop, rig.Console, quickPhone);
        }

        public RecordingSignInHost Host { get; } = new();

        public LoginForm Form { get; }

        public void Dispose()
        {
            // The form goes first, while its login manager still exists; the reset then keeps the
            // sign-in state from reaching the next test.
            Form.Dispose();
            LoginManager.Reset();
        }
    }
}
