using System.Numerics;
using Pellamoor.Platform.Rendering;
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
        var root = Frame(name, out var bar);
        var titleNode = Ui.Create("Title", bar).Fill(Theme.PagePadding, Theme.PagePadding, 60, 0);
        titleNode.AddText(title, Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft);

        var body = Ui.Create("Content", root).Fill(0, 0, Theme.TopBarHeight + 60, Theme.BottomMenuHeight);
        content(body);

        var panel = root.AddComponent<T>();
        panel.panelType = PanelType.Single;
        panel.isLastPanel = true;
        return panel;
    }

    /// <summary>
    /// Builds the root node <paramref name="name"/> of a page opened from another: the page
    /// background, a top bar with a back button (named <paramref name="backName"/>) and a title text
    /// "tital", the content area below it and an opacity group. <typeparamref name="T"/> goes on the root.
    /// </summary>
    public static T BuildSubPage<T>(string name, string backName, string title, out Button back, out Text titleText, Action<Node> content)
        where T : Home_PanelBase, new()
    {
        var root = Frame(name, out var bar);
        back = Ui.Create(backName, bar).At(new Vector2(0f, 0f), new Vector2(24, 24), new Vector2(120, 120))
            .AddButton("‹", Theme.Card, Theme.TextPrimary, Theme.TitleSize + 16, 60);
        titleText = Ui.Create("tital", bar).Fill(160, 160, 60, 0).AddText(title, Theme.HeadingSize, Theme.TextPrimary);

        content(Ui.Create("Content", root).Fill(0, 0, Theme.TopBarHeight + 60, 0));

        var panel = root.AddComponent<T>();
        panel.panelType = PanelType.Single;
        return panel;
    }

    /// <summary>
    /// The root node <paramref name="name"/> with its background (the page colour unless
    /// <paramref name="background"/> says otherwise) and opacity group, and its top bar with the
    /// divider under it: the frame every page puts its own bar buttons and content into.
    /// </summary>
    public static Node Frame(string name, out Node bar, Color? background = null)
    {
        var root = Ui.Create(name).Fill();
        root.AddImage(background ?? Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();
        bar = Ui.Create("TopBar", root).TopBand(Theme.TopBarHeight + 60);
        bar.AddImage(Theme.Card);
        Ui.Create("Divider", bar).BottomBand(2).AddImage(Theme.Divider);
        return root;
    }
}
