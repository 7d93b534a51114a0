using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Support;

/// <summary>A plain panel for navigation tests that counts its refreshes.</summary>
public sealed class ProbePanel : Home_PanelBase
{
    public int Refreshes { get; private set; }

    public override void Refresh() => Refreshes++;

    /// <summary>A template of a full-screen panel named <paramref name="name"/>.</summary>
    public static Func<Home_PanelBase> Template(string name, PanelType type = PanelType.Single, bool rootPage = false) => () =>
    {
        var node = Ui.Create(name).Fill();
        node.AddImage(Theme.Page, raycastTarget: true);
        node.AddCanvasGroup();
        var panel = node.AddComponent<ProbePanel>();
        panel.panelType = type;
        panel.isLastPanel = rootPage;
        return panel;
    };
}
