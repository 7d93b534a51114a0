using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The first-open agreement prompt. Agreeing stores "1" under <see cref="AgreedKey"/> and starts the
/// app; refusing quits at once and stores nothing, so the prompt shows again next time. Main loop only.
/// </summary>
public sealed class FirstOpenAppTipPanel : Behaviour
{
    public const string AgreedKey = "isAggreeAppServer";

    public Button agreeBtn = null!;
    public Button noAgreeBtn = null!;
    internal ISettingsStore Settings = null!;
    internal IAppControl App = null!;

    public void Show() => Node.SetActive(true);

    public void OnAgreeBtn()
    {
        Node.SetActive(false);
        Settings.SetString(AgreedKey, "1");
        Settings.Save();
        HomeFacade.instence?.StartApp();
    }

    public void OnNoAgreeBtn() => App.Quit();

    protected override void Awake()
    {
        agreeBtn.OnClick.AddListener(OnAgreeBtn);
        noAgreeBtn.OnClick.AddListener(OnNoAgreeBtn);
    }
}
