using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Signin;

/// <summary>
/// The sign-in page's behaviour, apart from its widgets: requesting an SMS code with the button's
/// states and its 60 s countdown, the checks before a code login, and quick entry. The page feeds it
/// what is typed and shows <see cref="getCodeBtnText"/>. Main loop only.
/// </summary>
public sealed class LoginForm
{
    public const string ReadyCaption = "获取验证码";
    public const string WaitingCaption = "获取中...";
    public const string CountdownTimer = "Timer";
    public const int CountdownSeconds = 60;

    /// <summary>The code type of the sign-in SMS code.</summary>
    public const string SignInCodeType = "1";

    private readonly MainLoop loop;
    private readonly IConsoleLog console;
    private readonly string quickLoginPhone;
    private string caption = ReadyCaption;

    public LoginForm(MainLoop loop, IConsoleLog console, string quickLoginPhone)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(quickLoginPhone);
        this.loop = loop;
        this.console = RedactingConsoleLog.Wrap(console);
        this.quickLoginPhone = quickLoginPhone;
    }

    /// <summary>A code may be requested now.</summary>
    public bool canGetCode { get; private set; } = true;

    /// <summary>Seconds left of the countdown.</summary>
    public int temptime { get; private set; } = CountdownSeconds;

    /// <summary>The code button's caption: "获取验证码", "获取中..." or the seconds left.</summary>
    public string getCodeBtnText
    {
        get => caption;
        private set
        {
            if (caption == value)
                return;
            caption = value;
            CaptionChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with each new caption of the code button.</summary>
    public event Action<string>? CaptionChanged;

    /// <summary>The page is opened: a code may be requested again (a running countdown goes on).</summary>
    public void OpenPanel() => canGetCode = true;

    /// <summary>Requests a code for <paramref name="phone"/> when allowed.</summary>
    public void OnGetCodeBtn(bool agreed, string phone)
    {
        if (!canGetCode)
            return;
        if (!agreed)
        {
            console.Error("请同意用户协议");
            return;
        }

        phone ??= "";
        if (phone.Length != 11)
        {
            Toast.Instance?.ShowToast("请填写正确的手机号");
            return;
        }

        getCodeBtnText = WaitingCaption;
        canGetCode = false;
        // A code the service sent starts the countdown, which keeps the button from being pressed
        // again at once. A refusal (asked too often, the phone locked after too many wrong codes)
        // shows the service's reason, so the user knows no code is coming, and counts down too. A
        // lost request and a reply without an envelope leave the button ready instead of waiting
        // for a countdown that never starts.
        RequestManager.GetInstance().GetCode(SignInCodeType, phone,
            _ => loop.Repeat(this, CountdownTimer, 1f, Timer, firstDelay: 1f),
            failure =>
            {
                if (RequestManager.IsRefusal(failure))
                {
                    Toast.Instance?.ShowToast(failure);
                    loop.Repeat(this, CountdownTimer, 1f, Timer, firstDelay: 1f);
                    return;
                }

                canGetCode = true;
                getCodeBtnText = ReadyCaption;
            });
    }

    /// <summary>One second of the countdown: 59 … 0, then ready again.</summary>
    public void Timer()
    {
        temptime--;
        if (temptime >= 0)
        {
            getCodeBtnText = temptime.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }

        // The count went below 0 within this tick, so "-1" is never drawn.
        temptime = CountdownSeconds;
        getCodeBtnText = ReadyCaption;
        canGetCode = true;
        loop.Cancel(this, CountdownTimer);
    }

    /// <summary>Signs in with number and code after the two checks; the agreement is not looked at.</summary>
    public void OnLoginBtn(string phone, string code)
    {
        if ((phone ?? "").Length <= 9)
        {
            Toast.Instance?.ShowToast("请填写正确的手机号");
            return;
        }

        if (string.IsNullOrEmpty(code))
        {
            Toast.Instance?.ShowToast("请填写验证码");
            return;
        }

        LoginManager.GetInstance().PhoneCodeLogin(phone!, code);
    }

    /// <summary>Quick entry is offered only when a number for it is configured.</summary>
    public bool QuickEntryAvailable => quickLoginPhone.Length > 0;

    /// <summary>One-tap entry with the configured number; without one nothing is sent.</summary>
    public void OnPhoneQuickEnterBtn()
    {
        if (!QuickEntryAvailable)
        {
            console.Error("quick entry has no configured number");
            return;
        }

        LoginManager.GetInstance().QuickLogin(quickLoginPhone);
    }

    /// <summary>Signing in with another number has no action.</summary>
    public void OnOtherPhoneEnterBtn()
    {
    }

    /// <summary>Stops the countdown (the page is destroyed).</summary>
    public void Dispose() => loop.CancelAll(this);
}
