using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Discovery;

/// <summary>One photo of the profile strip.</summary>
public sealed class PictureItem : Behaviour
{
    public ImageLoadBehaviour loadBehaviour = null!;

    /// <summary>Not used.</summary>
    public int Index;
}
