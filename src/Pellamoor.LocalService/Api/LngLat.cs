/*
 * Converts coordinates between culture-independent text and numbers, and measures the distance
 * between two positions. Text and the parsed tuple put longitude first, but DistanceMetres takes
 * latitude first, so swap a parsed pair before passing it on.
 */
using System.Globalization;

namespace Pellamoor.LocalService.Api;

/// <summary>Positions as "longitude,latitude" text, numbers in up to 15 significant digits.</summary>
internal static class LngLat
{
    public static (double Lng, double Lat)? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64)
            return null;
        var parts = text.Split(',');
        // "116.4,39.9" passes; "39.9,116.4" gives null, because 116.4 is over the latitude limit
        // of 90.
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lng)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.IsFinite(lng) || !double.IsFinite(lat)
            || lng is < -180 or > 180 || lat is < -90 or > 90)
            return null;
        return (lng, lat);
    }

    public static string Format(double lng, double lat) =>
        lng.ToString("G15", CultureInfo.InvariantCulture) + "," + lat.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>Great-circle distance in metres (haversine on the same sphere the client uses).</summary>
    public static double DistanceMetres(double lat1, double lng1, double lat2, double lng2)
    {
        static double Rad(double d) => d * Math.PI / 180.0;
        var a = Math.Pow(Math.Sin((Rad(lat1) - Rad(lat2)) * 0.5), 2)
            + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Pow(Math.Sin((Rad(lng1) - Rad(lng2)) * 0.5), 2);
        // One degree along a meridian gives a ≈ 0.0000762, an angle of 0.01745 radians and so
        // about 111,319 metres.
        return 2 * Math.Asin(Math.Sqrt(a)) * 6378137.0;
    }
}
