/*
 * Plain data holders that give the service's JSON its shape; they check nothing themselves. Reply
 * records are handed to ApiReply.Ok, which writes them as the envelope's data, and body records
 * are filled by RequestBody.ReadJsonAsync. Both go through ApiJson, which camel-cases the property
 * names, so renaming a property here changes the wire. A type passed to ApiJson directly must be
 * listed in ApiJsonContext, or its first use throws NotSupportedException.
 */
namespace Pellamoor.LocalService.Api;

// The records the API exchanges. Member order is the wire order; ids and totals travel as text.
// They are separate from the storage rows so a change of one never silently changes the other.

internal sealed class UserDto
{
    /// <summary>
    /// A reply built without setting Age sends 20, not 0.
    /// </summary>
    public int Age { get; init; } = 20;
    public string Avatar { get; init; } = "";
    public bool BindPhone { get; init; }
    public string Desc { get; init; } = "";
    public string Id { get; init; } = "";
    public string Nick { get; init; } = "";
    public int Sex { get; init; }
    public int AuthStatus { get; init; }
    public string BirthDay { get; init; } = "";
    /// <summary>
    /// PointedDoubleConverter writes this with a point, so 6 goes out as 6.0; NaN or infinity makes
    /// the whole reply throw a JsonException.
    /// </summary>
    public double Coin { get; init; }
    public int Fans { get; init; }
    public int Focus { get; init; }
    public int Free { get; init; }
}

internal sealed class LoginResultDto
{
    public string RefreshToken { get; init; } = "";
    public string Token { get; init; } = "";
    /// <summary>
    /// When left null it is still written, as "user":null, since the mapping skips no members.
    /// </summary>
    public UserDto? User { get; init; }
}

/// <summary>
/// UserDeitalInfoDto repeats these members by hand, with no shared base, so a member added or moved
/// here has to be changed there too.
/// </summary>
internal sealed class MainPageUserInfoDto
{
    public int Age { get; init; } = 20;
    public string Avatar { get; init; } = "";
    public string Desc { get; init; } = "";
    public string Id { get; init; } = "";
    public string Nick { get; init; } = "";
    public int Sex { get; init; }
    public string City { get; init; } = "";
    public string LngLat { get; init; } = "";
}

/// <summary>A user's details: the listed user's members in the same order, then the album.</summary>
internal sealed class UserDeitalInfoDto
{
    public int Age { get; init; } = 20;
    public string Avatar { get; init; } = "";
    public string Desc { get; init; } = "";
    public string Id { get; init; } = "";
    public string Nick { get; init; } = "";
    public int Sex { get; init; }
    public string City { get; init; } = "";
    public string LngLat { get; init; } = "";
    /// <summary>
    /// Starts as an empty list so that a user without photos sends [] and not null.
    /// </summary>
    public List<PhotoInfoDto> Picture { get; init; } = [];

    /// <summary>1 when the asking user follows this user, else 0.</summary>
    public int IsFocus { get; init; }

    /// <summary>1 when the asking user has blocked this user, else 0.</summary>
    public int IsBlack { get; init; }
}

internal sealed class PhotoInfoDto
{
    public string Id { get; init; } = "";
    public string Url { get; init; } = "";
}

/// <summary>
/// ApiJsonContext lists each closed form, such as PageDto&lt;CoinDeitalDto&gt;; paging a new
/// element type needs its own entry there.
/// </summary>
internal sealed class PageDto<T>
{
    public string Total { get; init; } = "0";
    public List<T> List { get; init; } = [];
}

internal sealed class FensOrFoucsUserInfoDto
{
    public int Age { get; init; } = 20;
    public string Avatar { get; init; } = "";
    public string Desc { get; init; } = "";
    public string Id { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Nick { get; init; } = "";
    public int Sex { get; init; }
    public string City { get; init; } = "";
    public string LngLat { get; init; } = "";
}

internal sealed class RechagePageInfoDto
{
    public List<RechageInfoDto> List { get; init; } = [];
    /// <summary>
    /// Single precision, about seven significant digits: 16777217 would be stored as 16777216. The
    /// other money members are double.
    /// </summary>
    public float Balance { get; init; }
    public string Account { get; init; } = "";
}

internal sealed class RechageInfoDto
{
    /// <summary>
    /// A whole number written without a point, unlike Price beside it: 6 against 6.0.
    /// </summary>
    public int Amount { get; init; }
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public double Price { get; init; }
}

internal sealed class CoinDeitalDto
{
    public double Amount { get; init; }
    public string Id { get; init; } = "";
    public double Balance { get; init; }
    /// <summary>
    /// Text here, whereas the CreateTime of PostDto is a number of seconds.
    /// </summary>
    public string CreateTime { get; init; } = "";
    public string TypeId { get; init; } = "";
    public string TargetId { get; init; } = "";
    public int Type { get; init; }

    /// <summary>The other user's nickname, so the row names a person rather than an id.</summary>
    public string TargetNick { get; init; } = "";
}

internal sealed class CoinTakeOutDeitalDto
{
    public double Price { get; init; }
    public string Id { get; init; } = "";
    public string CreateTime { get; init; } = "";
    public int Status { get; init; }
}

internal sealed class UploadFileResultDto
{
    /// <summary>
    /// The exception to ids as text: this one goes out as a JSON number.
    /// </summary>
    public long Id { get; init; }
    public string Name { get; init; } = "";
    public string Path { get; init; } = "";
    public string Url { get; init; } = "";
}

internal sealed class GiftDataDto
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public double Price { get; init; }
    public string Thumbnail { get; init; } = "";
    public string Pic { get; init; } = "";
    public string Media { get; init; } = "";
}

// Request bodies. Members default to null so a missing member can be told from an empty one.

internal sealed class PhoneCodeLoginBody
{
    /// <summary>
    /// Names match by exact case: "code" fills this, while "Code" is ignored and leaves null.
    /// Reading still succeeds then, so presence has to be checked afterwards; RequestBody.Required
    /// refuses null and "" alike.
    /// </summary>
    public string? Code { get; init; }
    public string? Phone { get; init; }
}

internal sealed class ThirdLoginBody
{
    public string? Code { get; init; }
    public int Type { get; init; }
}

internal sealed class UserInfoSetBody
{
    public string? Avatar { get; init; }
    public string? Desc { get; init; }
    public string? Nick { get; init; }
    public string? BirthDay { get; init; }
    /// <summary>
    /// Not nullable, so a missing sex reads as 0, the same as a sent 0; an explicit null is refused
    /// as malformed.
    /// </summary>
    public int Sex { get; init; }
}

internal sealed class UserListBody
{
    public string? City { get; init; }
    public int CurrentPage { get; init; }
    public int PageSize { get; init; } = 20;
    public string? LngLat { get; init; }
    public int Type { get; init; }
}

internal sealed class PageBody
{
    public int CurrentPage { get; init; }
    /// <summary>
    /// Holds whatever number the client sent. Paging.Of brings it into range: size 500 becomes 100
    /// and size 0 becomes 1 under its default limit.
    /// </summary>
    public int PageSize { get; init; } = 20;
}

internal sealed class LocationBody
{
    public string? City { get; init; }
    public string? LngLat { get; init; }
}

internal sealed class IdentityBody
{
    public string? Back { get; init; }
    public string? Front { get; init; }
    public string? People { get; init; }
}

internal sealed class PhotoAddBody
{
    public string? Url { get; init; }
}

internal sealed class PhotoDeleteBody
{
    /// <summary>
    /// Text like the PhotoInfoDto.Id that PhotoViews.Of sends: "12" is read, but a bare 12 is
    /// refused.
    /// </summary>
    public string? Id { get; init; }
}

internal sealed class RechargeBody
{
    /// <summary>
    /// Must be a whole JSON number: 6 is read, while 6.0 and "6" are refused. Price accepts 6 and
    /// 6.0, but not "6".
    /// </summary>
    public int Amount { get; init; }
    public int PayType { get; init; }
    public double Price { get; init; }
}

internal sealed class BindAccountBody
{
    public string? Account { get; init; }
    public string? Name { get; init; }
}
