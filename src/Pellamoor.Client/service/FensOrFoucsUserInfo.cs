namespace Pellamoor.Service;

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
