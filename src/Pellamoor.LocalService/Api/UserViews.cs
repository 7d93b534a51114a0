using System.Globalization;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Api;

/// <summary>Turns account rows into the records the API sends. Any thread.</summary>
internal static class UserViews
{
    public static UserDto Own(UserRow row, (int Fans, int Focus) counts, string baseUrl, DateTimeOffset now) => new()
    {
        Age = AccountStore.AgeOf(row.Birthday, now),
        Avatar = PublicUrls.File(baseUrl, row.Avatar),
        BindPhone = !string.IsNullOrEmpty(row.Phone),
        Desc = row.Desc,
        Id = Id(row.Id),
        Nick = row.Nick,
        Sex = row.Sex,
        AuthStatus = row.AuthStatus,
        BirthDay = row.Birthday,
        Coin = row.Coin,
        Fans = counts.Fans,
        Focus = counts.Focus,
        Free = row.Free,
    };

    public static MainPageUserInfoDto Listed(UserRow row, string baseUrl, DateTimeOffset now) => new()
    {
        Age = AccountStore.AgeOf(row.Birthday, now),
        Avatar = PublicUrls.File(baseUrl, row.Avatar),
        Desc = row.Desc,
        Id = Id(row.Id),
        Nick = row.Nick,
        Sex = row.Sex,
        City = row.City,
        LngLat = row.LngLat,
    };

    public static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);
}
