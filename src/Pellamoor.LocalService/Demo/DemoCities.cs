namespace Pellamoor.LocalService.Demo;

/// <summary>One city of the demo data: the code the user lists are filtered by and its reference point.</summary>
internal sealed record DemoCity(string Name, string Code, double Lng, double Lat, int Users);

/// <summary>
/// The cities the demo users live in. The client's city table uses the same codes and reference
/// points, so a position maps to the city the service files its users under.
/// </summary>
internal static class DemoCities
{
    public static readonly DemoCity[] All =
    [
        new("北京市", "131", 116.4074, 39.9042, 8),
        new("成都市", "75", 104.0665, 30.5723, 10),
        new("上海市", "289", 121.4737, 31.2304, 5),
        new("广州市", "257", 113.2644, 23.1291, 5),
        new("深圳市", "340", 114.0579, 22.5431, 4),
        new("杭州市", "179", 120.1551, 30.2741, 4),
        new("西安市", "233", 108.9402, 34.3416, 2),
        new("重庆市", "132", 106.5516, 29.5630, 2),
    ];
}
