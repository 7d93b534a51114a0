/*
 * Each record is filled from a stored row plus what the caller has already looked up: follow
 * counts, album, follow and block flags, and the moment at which ages are reckoned. Nothing is
 * kept between calls. Details builds on Listed, while Own and Followed fill their records
 * directly.
 */
using System.Globalization;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Api;

/// <summary>Turns account rows into the records the API sends. Any thread.</summary>
internal static class UserViews
{
    /// <summary>
    /// Carries the coin balance, birthday and auth status, which Listed leaves out, so it suits
    /// only the account's owner. The phone number is reduced to a flag: null or "" gives false.
    /// </summary>
    public static UserDto Own(UserRow row, (int Fans, int Focus) counts, PublicUrls urls, DateTimeOffset now) => new()
    {
        Age = AccountStore.AgeOf(row.Birthday, now),
        Avatar = urls.File(row.Avatar),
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

    /// <summary>
    /// Details copies these members one by one, so one added here reaches the details reply only
    /// when added there too.
    /// </summary>
    public static MainPageUserInfoDto Listed(UserRow row, PublicUrls urls, DateTimeOffset now) => new()
    {
        Age = AccountStore.AgeOf(row.Birthday, now),
        Avatar = urls.File(row.Avatar),
        Desc = row.Desc,
        Id = Id(row.Id),
        Nick = row.Nick,
        Sex = row.Sex,
        City = row.City,
        LngLat = row.LngLat,
    };

    /// <summary>A user's details: the listed view's members, then the album.</summary>
    public static UserDeitalInfoDto Details(UserRow row, IEnumerable<PhotoRow> album, PublicUrls urls, DateTimeOffset now, bool following = false, bool blocked = false)
    {
        // Going through Listed keeps the age and avatar address derived the same way in both
        // views.
        var listed = Listed(row, urls, now);
        // ToList walks the album now, in the order given; an empty album gives an empty list, not
        // null.
        return new UserDeitalInfoDto
        {
            Age = listed.Age,
            Avatar = listed.Avatar,
            Desc = listed.Desc,
            Id = listed.Id,
            Nick = listed.Nick,
            Sex = listed.Sex,
            City = listed.City,
            LngLat = listed.LngLat,
            Picture = album.Select(p => PhotoViews.Of(p, urls)).ToList(),
            IsFocus = following ? 1 : 0,
            IsBlack = blocked ? 1 : 0,
        };
    }

    /// <summary>One row of the fans or focus list: the follow's id, then the other user.</summary>
    public static FensOrFoucsUserInfoDto Followed(FollowRow follow, UserRow other, PublicUrls urls, DateTimeOffset now) => new()
    {
        Age = AccountStore.AgeOf(other.Birthday, now),
        Avatar = urls.File(other.Avatar),
        Desc = other.Desc,
        Id = follow.Id.ToString(CultureInfo.InvariantCulture),
        UserId = Id(other.Id),
        Nick = other.Nick,
        Sex = other.Sex,
        City = other.City,
        LngLat = other.LngLat,
    };

    /// <summary>
    /// The invariant culture keeps the text the same whatever the machine's locale: 1234 gives
    /// "1234".
    /// </summary>
    public static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);
}
