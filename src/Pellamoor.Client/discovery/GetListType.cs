using Pellamoor.Platform.Services;

namespace Pellamoor.Discovery;

/// <summary>The lists of the main page.</summary>
public enum GetListType
{
    sameCity = 0,
    onLine = 1,

    /// <summary>A chosen city; shares the list of <see cref="sameCity"/>.</summary>
    selectCity = 2,
}
