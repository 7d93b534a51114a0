using System.Globalization;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Api;

/// <summary>Turns album rows into the records the API sends. Any thread.</summary>
internal static class PhotoViews
{
    public static PhotoInfoDto Of(PhotoRow photo, PublicUrls urls) => new()
    {
        Id = photo.Id.ToString(CultureInfo.InvariantCulture),
        Url = urls.File(photo.FileName),
    };
}
