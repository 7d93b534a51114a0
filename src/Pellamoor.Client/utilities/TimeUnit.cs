using System.Globalization;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Utilities;

/// <summary>
/// The app's clock helpers: Unix time stamps in whole seconds (rounded, a half to the even neighbour)
/// and the display texts of a stored stamp. Local times use the device zone's offset at the stamp's
/// own instant, so a time in summer is shown in summer time. Stateless; any thread.
/// </summary>
public static class TimeUnit
{
    public const string TimePattern = "yyyy/MM/dd HH:mm";
    public const string DatePattern = "yyyy-MM-dd";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static IConsoleLog? console
    {
        get => AppScope.Find<TimeLog>()?.Log;
        set => AppScope.Put(value is null ? null : new TimeLog(value));
    }

    private sealed record TimeLog(IConsoleLog Log);

    /// <summary>Where a failed conversion is logged; the composition root sets it (null: not logged).</summary>
    public static void UseLog(IConsoleLog? log) => console = log;

    public static long GetTimeStampToSeconds() => ToSeconds(DateTime.UtcNow);

    public static string GetTimeStampToSecondsAsString() => GetTimeStampToSeconds().ToString(CultureInfo.InvariantCulture);

    public static long GetTimeStampToMilliSeconds() => (long)Math.Round((DateTime.UtcNow - Epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>The local date and time of <paramref name="time"/> (seconds), or "" when it leaves the years 1 to 9999.</summary>
    public static string GetTimeStampToString(long time) => GetTimeStampToString(time, TimeZoneInfo.Local, console);

    /// <summary>Today's local date.</summary>
    public static string GetDateToString() => GetDateToString(DateTime.UtcNow, TimeZoneInfo.Local);

    internal static long ToSeconds(DateTime utcNow) => (long)Math.Round((utcNow - Epoch).TotalSeconds, MidpointRounding.ToEven);

    internal static string GetTimeStampToString(long time, TimeZoneInfo zone, IConsoleLog? log)
    {
        try
        {
            return Local(Epoch.AddSeconds(time), zone).ToString(TimePattern, CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException e)
        {
            log?.Error("转换出错：" + e.Message);
            return "";
        }
    }

    internal static string GetDateToString(DateTime utcNow, TimeZoneInfo zone) =>
        Local(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc), zone).ToString(DatePattern, CultureInfo.InvariantCulture);

    // The zone's offset at that instant (summer time included). Near the ends of the calendar the
    // offset could leave the years 1 to 9999; that is reported as out of range like the stamp itself.
    private static DateTime Local(DateTime utc, TimeZoneInfo zone)
    {
        var offset = zone.GetUtcOffset(utc);
        if ((offset > TimeSpan.Zero && DateTime.MaxValue - utc < offset) || (offset < TimeSpan.Zero && utc - DateTime.MinValue < -offset))
            throw new ArgumentOutOfRangeException(nameof(utc), "the local time leaves the years 1 to 9999");
        return utc + offset;
    }
}
