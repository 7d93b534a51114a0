using Pellamoor.Platform.UI;

namespace Pellamoor.Utilities;

/// <summary>
/// Shows a remote picture on the image of its node. Stand-in: it only remembers the address asked
/// for, until the loader with its memory and disk caches replaces it. Main loop only.
/// </summary>
public class ImageLoadBehaviour : Behaviour
{
    protected string m_ImageUrl = "";

    /// <summary>The address last asked for.</summary>
    public string ImageUrl => m_ImageUrl;

    public void Load(string url) => m_ImageUrl = url ?? "";
}
