using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Utilities;

/// <summary>Sizes a picture into its element's box; when an element has one, pictures go through it.</summary>
public interface IImageDisplayHandler
{
    void SetTexture(ITexture texture);
}
