/*
 * One component serves both page paths because it implements both interfaces; the prefix of an
 * Opened entry, InitDialog or Init, tells which way a page was initialised.
 */
using Pellamoor.Discovery;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Discovery.Support;

/// <summary>Stand-ins for the dialog and report pages that record how the discovery screens opened them.</summary>
internal sealed class PeerPageProbe : Home_PanelBase, IDialogPage, IReportPage
{
    public List<string> Opened { get; } = [];

    public void InitDialog(MainPageUserInfo otherUser) => Opened.Add("InitDialog " + otherUser.id);

    public void Init(string userId) => Opened.Add("Init " + userId);

    public static void Register(PanelTemplates templates)
    {
        foreach (var path in new[] { PanelName.DialogPage, PanelName.ReportSelectPage })
        {
            // Each pass has its own path variable, so the two factories name their nodes
            // differently, and every probe they create keeps a separate Opened list.
            templates.Register(path, () =>
            {
                var node = Ui.Create(PanelName.NodeName(path)).Fill();
                node.AddImage(Theme.Page, raycastTarget: true);
                node.AddCanvasGroup();
                return node.AddComponent<PeerPageProbe>();
            });
        }
    }
}
