using System.Globalization;

namespace Pellamoor.Moments;

/// <summary>
/// How old a post is, as the feed says it: "刚刚" within a minute, then "N分钟前", "N小时前" within a day,
/// "昨天 HH:mm", then the date ("M月d日" this year, "yyyy年M月d日" before). Pure; any thread.
/// </summary>
public static class MomentTime
{
    public static string Text(long createdSeconds, DateTimeOffset now, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var created = DateTimeOffset.FromUnixTimeSeconds(createdSeconds);
        var age = now - created;
        if (age < TimeSpan.FromMinutes(1))
            return "刚刚";
        if (age < TimeSpan.FromHours(1))
            return ((int)age.TotalMinutes).ToString(CultureInfo.InvariantCulture) + "分钟前";
        if (age < TimeSpan.FromHours(24))
            return ((int)age.TotalHours).ToString(CultureInfo.InvariantCulture) + "小时前";
        var local = TimeZoneInfo.ConvertTime(created, zone);
        var today = TimeZoneInfo.ConvertTime(now, zone).Date;
        if (local.Date == today.AddDays(-1))
            return "昨天 " + local.ToString("HH:mm", CultureInfo.InvariantCulture);
        return local.Year == today.Year
            ? local.ToString("M月d日", CultureInfo.InvariantCulture)
            : local.ToString("yyyy年M月d日", CultureInfo.InvariantCulture);
    }
}
