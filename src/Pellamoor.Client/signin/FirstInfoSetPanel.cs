using Pellamoor.Composition;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Signin;

/// <summary>
/// The first-profile page: male or female, a birthday, confirm. The template
/// (<see cref="FirstInfoSetTemplate"/>) sets the widget fields; the behaviour lives in
/// <see cref="FirstProfileForm"/>. Only <see cref="boy"/> is listened to: the two toggles share a
/// group, so turning <see cref="girl"/> on turns <see cref="boy"/> off. Each showing resets the
/// toggles and the sex together. Main loop only.
/// </summary>
public sealed class FirstInfoSetPanel : Home_PanelBase
{
    public Toggle boy = null!;
    public Toggle girl = null!;
    public Button enterBtn = null!;
    public DatePicker dateTimePicker = null!;

    internal FirstProfileForm form = null!;

    public int Sex => form.Sex;

    public string birthDay => form.birthDay;

    public string nick => form.nick;

    /// <summary>The template of "panels/FirstInfoSetPage" for the running app.</summary>
    public static FirstInfoSetPanel Create(AppServices services)
    {
        var app = services;
        return FirstInfoSetTemplate.Build(new FirstProfileForm(app.Devices.Log, () => services.Facade.MainPage()));
    }

    public void OnEnterBtn() => form.OnEnterBtn(dateTimePicker.Value);

    public string RandomNiceCreate() => form.RandomNiceCreate();

    protected override void Awake()
    {
        base.Awake();
        boy.OnValueChanged.AddListener(form.OnBoyToggle);
        enterBtn.OnClick.AddListener(OnEnterBtn);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Each showing starts at male, and the toggles show it: what is sent is what is seen.
        boy.SetIsOnWithoutNotify(true);
        girl.SetIsOnWithoutNotify(false);
        form.OnShow();
    }
}
