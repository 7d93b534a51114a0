using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Utilities;

/// <summary>
/// A full-screen transparent catcher: a tap on <see cref="btn"/> raises the facade's background-click
/// broadcast (open bubble menus close on it) and hides the catcher. Main loop only.
/// </summary>
public sealed class ClickBgBroadcast : Behaviour
{
    public Button btn = null!;

    protected override void Awake() => btn.OnClick.AddListener(OnClick);

    private void OnClick()
    {
        HomeFacade.instence?.RaiseClickBg();
        Node.SetActive(false);
    }
}
