using System.Text.Json.Serialization;

namespace Pellamoor.Service;

/// <summary>One other user of the main-page lists, and the base of a profile.</summary>
public class MainPageUserInfo
{
    public int age = 20;
    public string avatar = "";
    public string desc = "";
    public string id = "";
    public string nick = "";

    /// <summary>1 male, otherwise female.</summary>
    public int sex;

    /// <summary>City code.</summary>
    public string city = "";

    /// <summary>Last position as "longitude,latitude"; empty when the server has none.</summary>
    public string lngLat = "";
}

/// <summary>A user's profile: the list fields followed by the album.</summary>
public sealed class UserDeitalInfo : MainPageUserInfo
{
    /// <summary>The album; an empty array arrives as none.</summary>
    // The album follows the inherited members on the wire.
    [JsonPropertyOrder(1)]
    public List<PhotoInfo>? picture;

    /// <summary>1 when the signed-in user follows this user.</summary>
    [JsonPropertyOrder(2)]
    public int isFocus;

    /// <summary>1 when the signed-in user has blocked this user.</summary>
    [JsonPropertyOrder(3)]
    public int isBlack;
}

/// <summary>One album photo.</summary>
public sealed class PhotoInfo
{
    /// <summary>Photo id, used to delete it.</summary>
    public string? id;

    public string? url;
}

/// <summary>One page of the main-page user list.</summary>
public sealed class MainPageUserInfoList
{
    /// <summary>Number of users the server has for the query, as decimal text.</summary>
    public string? total;

    public List<MainPageUserInfo>? list;
}

/// <summary>One user of the followers or followed lists.</summary>
public sealed class FensOrFoucsUserInfo
{
    public int age = 20;
    public string avatar = "";
    public string desc = "";

    /// <summary>Id of the follow relation.</summary>
    public string id = "";

    /// <summary>Id of the other user, used to open the profile.</summary>
    public string userId = "";

    public string nick = "";

    /// <summary>1 male, otherwise female.</summary>
    public int sex;

    public string city = "";
    public string lngLat = "";
}

/// <summary>One page of the followers or followed list.</summary>
public sealed class FenceOrFoucsUserInfoList
{
    public string? total;
    public List<FensOrFoucsUserInfo>? list;
}
