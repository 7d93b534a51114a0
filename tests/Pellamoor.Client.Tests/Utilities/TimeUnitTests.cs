/*
 * Checks how Unix stamps and dates are turned into text, and how the current time is turned into
 * stamps. Most cases pass the time, the zone and the log in, so their results do not depend on the
 * machine's clock or zone; the last test reads the system clock and checks ranges instead. Zones
 * are built here by hand, some with a fixed offset and one with a summer hour, so no system zone
 * data is needed.
 */
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Utilities;

public sealed class TimeUnitTests
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Base offset +1 with a summer hour from 1971 on: the epoch itself lies outside any summer.
    private static readonly TimeZoneInfo SummerZone = TimeZoneInfo.CreateCustomTimeZone(
        "Test+1Summer", TimeSpan.FromHours(1), "Test+1Summer", "Test", "TestSummer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                new DateTime(1971, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 1)),
        ]);

    /// <summary>
    /// The offset is part of the id, so each zone can be told apart by name in a failure.
    /// </summary>
    private static TimeZoneInfo Fixed(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone("Test" + hours, TimeSpan.FromHours(hours), "Test" + hours, "Test" + hours);

    /// <summary>
    /// 1593561600 is midnight UTC on 1 July 2020 and 1577836800 midnight UTC on 1 January 2020. The
    /// stamp ending in 659 is 59 seconds later and still shows 00:00, so seconds are dropped and
    /// not rounded up.
    /// </summary>
    public static TheoryData<string, long, string> Stamps => new()
    {
        { "+8", 0, "1970/01/01 08:00" },
        { "-5", 0, "1969/12/31 19:00" },
        { "+0", 1593561659, "2020/07/01 00:00" },
        { "+8", 1593561600, "2020/07/01 08:00" },
        // A summer stamp is shown in summer time, a winter stamp of the same zone in winter time.
        { "summer", 1593561600, "2020/07/01 02:00" },
        { "summer", 1577836800, "2020/01/01 01:00" },
        { "summer", 0, "1970/01/01 01:00" },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void A_stamp_is_shown_at_the_zone_offset_of_its_own_instant(string zone, long stamp, string expected)
    {
        var tz = zone == "summer" ? SummerZone : Fixed(int.Parse(zone, System.Globalization.CultureInfo.InvariantCulture));
        var log = new CapturingConsoleLog();

        Assert.Equal(expected, TimeUnit.GetTimeStampToString(stamp, tz, log));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The first stamp is a time in milliseconds passed as seconds, which lands far beyond the year
    /// 9999; the last lies before the year 1. Both ends must give an empty text instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(1593561600000L)]
    [InlineData(long.MaxValue)]
    [InlineData(-70000000000L)]
    public void A_stamp_outside_the_years_1_to_9999_gives_an_empty_text_and_one_log_line(long stamp)
    {
        var log = new CapturingConsoleLog();

        Assert.Equal("", TimeUnit.GetTimeStampToString(stamp, Fixed(8), log));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("转换出错：", line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 up to 14, each to its even neighbour. Truncation would turn
    /// 12.6 into 12, and rounding halves up would turn 12.5 into 13.
    /// </summary>
    [Theory]
    [InlineData(12.4, 12)]
    [InlineData(12.5, 12)]
    [InlineData(12.6, 13)]
    [InlineData(13.5, 14)]
    [InlineData(0.0, 0)]
    public void The_current_stamp_is_rounded_half_to_even_not_truncated(double secondsAfterEpoch, long expected) =>
        Assert.Equal(expected, TimeUnit.ToSeconds(Epoch.AddTicks((long)(secondsAfterEpoch * TimeSpan.TicksPerSecond))));

    /// <summary>
    /// At +8 the date changes at 16:00 UTC, so one minute earlier is still 23:59 on 1 July. At -5,
    /// 04:00 UTC is 23:00 on the day before.
    /// </summary>
    [Theory]
    [InlineData("2020-07-01T15:59:00Z", 8, "2020-07-01")]
    [InlineData("2020-07-01T16:00:00Z", 8, "2020-07-02")]
    [InlineData("2020-07-01T04:00:00Z", -5, "2020-06-30")]
    public void Today_is_the_local_date_at_the_current_offset(string utcNow, int hours, string expected)
    {
        // AdjustToUniversal keeps the parsed time in UTC; without it the trailing Z would be
        // converted to the machine's own zone.
        var now = DateTime.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(expected, TimeUnit.GetDateToString(now, Fixed(hours)));
    }

    [Fact]
    public void The_summer_hour_moves_the_date_at_midnight()
    {
        // 22:30 UTC on 1 July is 23:30 at the base offset and 00:30 on 2 July in summer time.
        var now = new DateTime(2020, 7, 1, 22, 30, 0, DateTimeKind.Utc);
        Assert.Equal("2020-07-02", TimeUnit.GetDateToString(now, SummerZone));
    }

    [Fact]
    public void The_current_stamps_agree_with_the_system_clock()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var text = TimeUnit.GetTimeStampToSecondsAsString();
        var millis = TimeUnit.GetTimeStampToMilliSeconds();
        // The stamp in seconds is rounded and can be up to half a second ahead of the clock, while
        // ToUnixTimeSeconds cuts the fraction off, so the upper bound gets one second more.
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1;

        Assert.Matches("^[1-9][0-9]*$", text);
        Assert.InRange(long.Parse(text, System.Globalization.CultureInfo.InvariantCulture), before, after);
        Assert.InRange(millis, before * 1000, after * 1000);
    }
}
