using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The short message panel: a pop-up with one text that hides itself 2 s after each showing. Main
/// loop only.
/// </summary>
public sealed class Home_ShowMsgPanel : Home_PanelBase
{
    public const float ShowSeconds = 2f;

    public Text msgText = null!;

    public Home_ShowMsgPanel() => panelType = PanelType.pop;

    public void SetMsg(string msg) => msgText.Value = msg ?? "";

    protected override void OnEnable() => PanelManager.instence?.Loop.Once(this, "HidePanel", ShowSeconds, HidePanel);

    protected override void OnDisable() => PanelManager.instence?.Loop.Cancel(this, "HidePanel");
}
