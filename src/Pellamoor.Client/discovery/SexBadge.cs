using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;

namespace Pellamoor.Discovery;

/// <summary>
/// The sex badge of a user row and a profile: sex 1 shows the boy icon on the boy colour, any other
/// value the girl icon on white. Any thread (constants) except <see cref="Show"/> (main loop).
/// </summary>
public static class SexBadge
{
    public const string boy = "♂";
    public const string girl = "♀";

    /// <summary>The badge colour of a male user: (0.4198113, 1, 0.9716128, 1).</summary>
    public static readonly Color BoyColor = new(107, 255, 248, 255);

    public static readonly Color GirlColor = Color.White;

    /// <summary>The icon's own colour, so it reads on either badge.</summary>
    public static readonly Color BoyIcon = Color.FromHex("#138A84");

    public static readonly Color GirlIcon = Color.FromHex("#FF5C8A");

    /// <summary>The rim drawn under a badge.</summary>
    public static readonly Color Rim = Color.FromHex("#EFE6EA");

    public static void Show(int sex, Text sexImg, Image sexImgParent, Text? ageText)
    {
        var male = sex == 1;
        sexImg.Value = male ? boy : girl;
        sexImg.Color = male ? BoyIcon : GirlIcon;
        sexImgParent.Color = male ? BoyColor : GirlColor;
        if (ageText is not null)
            ageText.Color = male ? BoyIcon : GirlIcon;
    }

    /// <summary>
    /// The distance to a user's "lngLat" ("116.3809,39.92361") as shown: "0.00km". Throws
    /// <see cref="FormatException"/> for a text that is not two numbers. The texts are kept per
    /// thread for the current location, so a recycled row that shows a user again builds nothing.
    /// </summary>
    public static string DistanceText(string lngLat)
    {
        ArgumentNullException.ThrowIfNull(lngLat);
        var gps = GPS.instence ?? throw new InvalidOperationException("no location service");
        var cache = distances ??= new DistanceCache();
        var here = gps.My_Location;
        if (!ReferenceEquals(cache.Gps, gps) || cache.Lng != here.lng || cache.Lat != here.lat || cache.Texts.Count >= DistanceCache.Capacity)
        {
            cache.Texts.Clear();
            (cache.Gps, cache.Lng, cache.Lat) = (gps, here.lng, here.lat);
        }

        if (cache.Texts.TryGetValue(lngLat, out var text))
            return text;
        var comma = lngLat.IndexOf(',');
        if (comma < 0)
            throw new FormatException("lngLat \"" + lngLat + "\" has no latitude");
        var rest = lngLat.AsSpan(comma + 1);
        var next = rest.IndexOf(',');
        var lng = double.Parse(lngLat.AsSpan(0, comma), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        var lat = double.Parse(next < 0 ? rest : rest[..next], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        text = gps.GetDistance(lng, lat) + "km";
        cache.Texts[lngLat] = text;
        return text;
    }

    [ThreadStatic]
    private static DistanceCache? distances;

    private sealed class DistanceCache
    {
        // Far more users than a list ever shows at once; past it the texts start again.
        public const int Capacity = 4096;

        public readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
        public GPS? Gps;
        public double Lng = double.NaN;
        public double Lat = double.NaN;
    }
}
