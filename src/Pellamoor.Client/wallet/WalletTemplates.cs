using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>Pieces the wallet pages share: the top bar with back and a section caption. Main loop only.</summary>
public static class WalletTemplates
{
    /// <summary>A white top bar titled <paramref name="title"/> with the back button "backBtn"; returns the button.</summary>
    public static Button TopBar(Node root, string title)
    {
        var bar = Ui.Create("TopBar", root).TopBand(Theme.TopBarHeight + 60);
        bar.AddImage(Theme.Card);
        Ui.Create("Title", bar).Fill(0, 0, 60, 0).AddText(title, Theme.HeadingSize, Theme.TextPrimary);
        Ui.Create("Divider", bar).BottomBand(2).AddImage(Theme.Divider);
        return Ui.Create("backBtn", bar).At(new Vector2(0, 0), new Vector2(Theme.Padding, 20), new Vector2(180, 110))
            .AddButton("返回", Theme.Card, Theme.TextSecondary);
    }

    /// <summary>A section caption <paramref name="top"/> below the page's top edge.</summary>
    public static Text Caption(Node root, string name, string text, float top) =>
        Ui.Create(name, root).TopBand(60, top, Theme.PagePadding, Theme.PagePadding)
            .AddText(text, Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
}
