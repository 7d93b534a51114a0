using System.Text.Json.Serialization;

namespace Pellamoor.Service;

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
