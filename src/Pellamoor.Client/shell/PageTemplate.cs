using System.Numerics;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The frame of a main page: the page background, a top bar with the title, a content area that
/// leaves room for the bottom menu, and an opacity group on the root. Main loop only.
/// </summary>
public static class PageTemplate
{
    /// <summary>
    /// Builds the root node <paramref name="name"/> with its frame and puts <typeparamref name="T"/> on
    /// it as a root page; <paramref name="content"/> receives the content area.
    /// </summary>
    public static T Build<T>(string name, string title, Action<Node> content)
        where T : Home_PanelBase, new()
    {
        var root = Ui.Create(name).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        var bar = Ui.Create("TopBar", root).TopBand(Theme.TopBarHeight + 60);
        bar.AddImage(Theme.Card);
        var titleNode = Ui.Create("Title", bar).Fill(Theme.PagePadding, Theme.PagePadding, 60, 0);
        titleNode.AddText(title, Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        Ui.Create("Divider", bar).BottomBand(2).AddImage(Theme.Divider);

        var body = Ui.Create("Content", root).Fill(0, 0, Theme.TopBarHeight + 60, Theme.BottomMenuHeight);
        content(body);

        var panel = root.AddComponent<T>();
        panel.panelType = PanelType.Single;
        panel.isLastPanel = true;
        return panel;
    }
}
