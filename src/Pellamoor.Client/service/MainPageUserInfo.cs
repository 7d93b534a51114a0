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
