using Pellamoor.Composition;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Signin;

/// <summary>
/// The sign-in page: phone number and SMS code with the code button and its countdown, the agreement
/// toggle, sign-in, and quick entry. The template (<see cref="LoginTemplate"/>) sets the widget fields;
/// the behaviour lives in <see cref="LoginForm"/>. Main loop only.
/// </summary>
public sealed class LoginPanel : Home_PanelBase
{
    public InputField numberInput = null!;
    public InputField codeInput = null!;
    public Toggle argeenToggle = null!;
    public Button getCodeBtn = null!;
    public Text getCodeBtnText = null!;
    public Button LoginBtn = null!;
    public Button phoneQuickEnterBtn = null!;
    public Button otherPhoneEnterBtn = null!;

    internal LoginForm form = null!;

    public bool canGetCode => form.canGetCode;

    public int temptime => form.temptime;

    /// <summary>The template of "panels/Login" for the running app.</summary>
    public static LoginPanel Create(AppServices services)
    {
        var app = services;
        return LoginTemplate.Build(new LoginForm(app.Loop, app.Devices.Log, app.Config.QuickLoginPhone), app.Config.PolicyBaseUrl);
    }

    public override void OpenPanel()
    {
        base.OpenPanel();
        form.OpenPanel();
    }

    public void OnGetCodeBtn() => form.OnGetCodeBtn(argeenToggle.IsOn, numberInput.Text);

    public void Timer() => form.Timer();

    public void OnLoginBtn() => form.OnLoginBtn(argeenToggle.IsOn, numberInput.Text, codeInput.Text);

    public void OnPhoneQuickEnterBtn() => form.OnPhoneQuickEnterBtn(argeenToggle.IsOn);

    /// <summary>Another number is typed into the code form above: its number field is emptied and takes the focus.</summary>
    public void OnOtherPhoneEnterBtn()
    {
        form.OnOtherPhoneEnterBtn();
        numberInput.Text = "";
        numberInput.ActivateInputField();
    }

    protected override void Awake()
    {
        base.Awake();
        getCodeBtn.OnClick.AddListener(OnGetCodeBtn);
        LoginBtn.OnClick.AddListener(OnLoginBtn);
        phoneQuickEnterBtn.OnClick.AddListener(OnPhoneQuickEnterBtn);
        otherPhoneEnterBtn.OnClick.AddListener(OnOtherPhoneEnterBtn);
        // Without a configured number quick entry could only fail, so it is not offered.
        phoneQuickEnterBtn.Node.SetActive(form.QuickEntryAvailable);
        getCodeBtnText.Value = form.getCodeBtnText;
        form.CaptionChanged += ShowCaption;
    }

    protected override void OnDestroy()
    {
        form.CaptionChanged -= ShowCaption;
        form.Dispose();
        base.OnDestroy();
    }

    private void ShowCaption(string caption) => getCodeBtnText.Value = caption;
}
