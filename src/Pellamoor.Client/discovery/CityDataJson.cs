namespace Pellamoor.Discovery;

/// <summary>A city of the city table, or a position filed under a city: code, degrees and name.</summary>
public sealed class CityDataJson
{
    /// <summary>The service's city code, e.g. "131".</summary>
    public string code = "";

    /// <summary>Longitude in degrees, east positive.</summary>
    public double lng;

    /// <summary>Latitude in degrees, north positive.</summary>
    public double lat;

    /// <summary>The name shown to users, e.g. "北京市".</summary>
    public string name = "";
}
