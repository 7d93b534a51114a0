using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// Shows a loaded picture untinted on an element whose colour is a placeholder until then, and hides
/// the nodes that stand in for the picture meanwhile (a "+", a caption). Main loop only.
/// </summary>
public sealed class PictureDisplay(Image image, params Node[] placeholders) : IImageDisplayHandler
{
    public void SetTexture(ITexture texture)
    {
        image.Texture = texture;
        image.Color = Color.White;
        foreach (var node in placeholders)
            node.SetActive(false);
    }
}
