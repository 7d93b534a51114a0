using Pellamoor.Platform.UI;
using Pellamoor.Service;

namespace Pellamoor.Discovery;

/// <summary>One row of the user lists: the user it shows.</summary>
public sealed class MainPageModel
{
    public MainPageUserInfo? userInfo;
}
