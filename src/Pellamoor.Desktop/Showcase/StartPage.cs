/*
 * Builds a static page under the root's canvas: a stretched, coloured Image node holding a title
 * and a subtitle, and hands back that parent node to the caller.
 */
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Showcase;

/// <summary>The window's page while the app itself is not composed into the host. Main loop only.</summary>
internal static class StartPage
{
    public static Node Build(UiRoot root)
    {
        var page = root.Canvas.Child("Start").Stretch();
        var background = page.AddComponent<Image>();
        background.Color = Color.FromHex("#ff6b81");
        background.RaycastTarget = false;
        var title = page.Child("Title").SetTopLeft(0, 760, 1080, 140).AddComponent<Text>();
        title.Value = "Pellamoor";
        title.FontSize = 110;
        title.Color = Color.White;
        title.Alignment = TextAnchor.MiddleCenter;
        // The title's box runs from 760 to 900, so 910 leaves a gap of 10; equal x and width keep
        // both centred texts on one axis.
        var subtitle = page.Child("Subtitle").SetTopLeft(0, 910, 1080, 60).AddComponent<Text>();
        subtitle.Value = "遇见同城的有趣的人";
        subtitle.FontSize = 44;
        subtitle.Color = Color.White.WithAlpha(0.9f);
        subtitle.Alignment = TextAnchor.MiddleCenter;
        return page;
    }
}
