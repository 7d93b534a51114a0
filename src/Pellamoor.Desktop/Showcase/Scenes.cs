using Pellamoor.Desktop.Host;
using Pellamoor.Desktop.Options;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Showcase;

/// <summary>Picks what the window shows: the showcase page, or the app. Main loop only.</summary>
internal static class Scenes
{
    public static IHostScene Create(HostContext context, AppOptions options)
    {
        var root = new UiRoot(context.Metrics) { Clipboard = context.Clipboard };
        if (options.Showcase)
            _ = new ShowcasePage(root, context.Textures);
        else
            StartPage.Build(root);
        return new UiRootScene(root, context.NewMetrics);
    }
}
