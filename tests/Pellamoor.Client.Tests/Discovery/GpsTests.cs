/*
 * Checks distances, nearest-city lookup, location reports, device time-outs, permission handling
 * and caching on fake devices. Apart from the pure arithmetic test, each test builds its own
 * DiscoveryRig, whose scripted API answers just the replies queued for it. Most use GPS.instence
 * as the client created it, while the city-table tests make their own through Recreate. Results
 * come back through callbacks, so a test starts an operation, moves the rig's time or frames on,
 * and then looks at the collected answers, the log and the toasts.
 */
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Discovery;

public sealed class GpsTests
{
    // Mirror images across the equator: the point between them is exactly as far from each.
    private const string TwoCities = """[{"code":"A","lng":100.0,"lat":1.0,"name":"甲"},{"code":"B","lng":100.0,"lat":-1.0,"name":"乙"}]""";

    /// <summary>
    /// The default location is 116.3809, 39.92361, so the first row measures a point against
    /// itself. The second lies one degree further north: 6378137 m × π / 180 is about 111319.49 m,
    /// shown as 111.32.
    /// </summary>
    [Theory]
    [InlineData(116.3809, 39.92361, "0.00")]
    [InlineData(116.3809, 40.92361, "111.32")]
    [InlineData(104.0665, 30.5723, "1525.90")]
    public async Task Distance_from_the_default_location_is_kilometres_with_two_decimals(double lng, double lat, string expected)
    {
        await using var rig = new DiscoveryRig();
        Assert.Equal(expected, GPS.instence!.GetDistance(lng, lat));
    }

    [Fact]
    public void One_degree_of_latitude_is_the_arc_of_the_earth_radius()
    {
        // With equal longitudes the great-circle formula shrinks to the half angle of the latitude
        // difference: one degree is π/180, its half π/360. The static overload takes latitude
        // first and answers in metres, whereas the instance method above takes longitude first and
        // gives kilometres as text.
        Assert.Equal(2 * Math.Asin(Math.Sin(Math.PI / 360)) * 6378137.0, GPS.GetDistance(39.92361, 116.3809, 40.92361, 116.3809), 6);
        Assert.Equal(0, GPS.GetDistance(39.92361, 116.3809, 39.92361, 116.3809));
    }

    /// <summary>
    /// The same two cities appear in both orders, so a tie must leave the earlier entry in place. A
    /// comparison that let an equal distance replace the best so far would turn both results round.
    /// </summary>
    [Theory]
    [InlineData(TwoCities, "A")]
    [InlineData("""[{"code":"B","lng":100.0,"lat":-1.0,"name":"乙"},{"code":"A","lng":100.0,"lat":1.0,"name":"甲"}]""", "B")]
    public async Task A_point_halfway_between_two_cities_goes_to_the_one_listed_first(string table, string expected)
    {
        await using var rig = new DiscoveryRig();
        var gps = Recreate(rig, table);
        Assert.Equal(expected, gps.FindCityWithlnglat(100.0, 0.0)!.code);
        var located = gps.GetLocationWithlnglat(100.0, 0.0)!;
        // The located result takes the city's code but keeps the position asked for: latitude 0.0,
        // not the city's 1.0 or -1.0.
        Assert.Equal((expected, 100.0, 0.0), (located.code, located.lng, located.lat));
    }

    [Fact]
    public async Task An_empty_city_table_neither_changes_nor_sends_the_location()
    {
        await using var rig = new DiscoveryRig();
        var gps = Recreate(rig, "[]");
        var before = gps.My_Location;
        var answers = new List<bool>();
        gps.UpdateMyLocationToServer(104.06, 30.67, answers.Add);
        rig.App.Advance(0.5);
        Assert.Same(before, gps.My_Location);
        // The callback is not called at all, not even with false, so a caller cannot count on an
        // answer when the table is empty.
        Assert.Empty(answers);
        Assert.Empty(rig.Api.Server.Requests);
    }

    [Fact]
    public async Task A_fix_is_reported_with_the_digits_of_its_32_bit_values_under_the_nearest_city()
    {
        // The permission is granted before the client is built, and the device reports Running
        // once started, so the fix can be read without waiting.
        await using var rig = new DiscoveryRig(Granted);
        rig.App.Devices.Location.StatusAfterStart = LocationServiceStatus.Running;
        rig.App.Devices.Location.LastData = new LocationData(30.67f, 104.06f, 0, 10, 0);
        rig.Api.Answer(DiscoveryRig.LocationPath, "null");
        bool? accepted = null;

        GPS.instence!.UpdateMyLocationToServer(ok => accepted = ok);
        rig.WaitFor(() => accepted is not null, "the location report");

        Assert.True(accepted);
        var body = Assert.Single(rig.Api.Bodies(DiscoveryRig.LocationPath));
        Assert.Equal("75", (string?)body["city"]);
        // Widening 30.67f to double gives 30.670000076293945, which at 15 significant digits is
        // 30.6700000762939; 104.06f likewise becomes 104.059997558594. The text is longitude
        // first.
        Assert.Equal("104.059997558594,30.6700000762939", (string?)body["lngLat"]);
        var now = GPS.instence.My_Location;
        // Rounding to 12 and 13 decimals leaves the same 15 significant digits as the text sent,
        // so the stored doubles can be compared exactly.
        Assert.Equal(("75", "成都市", 104.059997558594, 30.6700000762939), (now.code, now.name, Math.Round(now.lng, 12), Math.Round(now.lat, 13)));
        Assert.Equal((10f, 10f), rig.App.Devices.Location.LastStartArguments);
        Assert.Equal(1, rig.App.Devices.Location.StopCount);
        Assert.Equal(30.67f, rig.App.Devices.Settings.GetFloat(GPS.LatitudeKey));
        Assert.Empty(rig.Api.Unexpected);
    }

    [Fact]
    public async Task A_refused_report_answers_false_and_keeps_the_new_location()
    {
        await using var rig = new DiscoveryRig();
        rig.Api.Answer(DiscoveryRig.LocationPath, "null", code: 500);
        bool? accepted = null;
        GPS.instence!.UpdateMyLocationToServer(121.47, 31.23, ok => accepted = ok);
        rig.WaitFor(() => accepted is not null, "the refused report");
        Assert.False(accepted);
        // The code has moved from the default 131 to 289 although the report was refused, so the
        // local change does not depend on the service's answer.
        Assert.Equal("289", GPS.instence.My_Location.code);
        Assert.True(rig.Log.Contains("更新位置失败：refused"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Only_a_device_still_initialising_after_the_twentieth_wait_times_out_with_the_toast(bool readyDuringLastWait)
    {
        await using var rig = new DiscoveryRig(Granted);
        var answers = new List<bool>();
        GPS.instence!.UpdateGps(answers.Add);
        // At 19.5 seconds the twentieth one-second wait is still running. Moving on by 1.0 reaches
        // 20.5, past its end, so a fix placed between the two falls inside that last wait.
        rig.App.Advance(19.5);
        Assert.Empty(answers);
        if (readyDuringLastWait)
            rig.App.Devices.Location.Fix(30.67f, 104.06f);

        rig.App.Advance(1.0);

        // A device that became ready in the last wait gives its fix; no time-out is claimed.
        Assert.Equal([readyDuringLastWait], answers);
        Assert.Equal(!readyDuringLastWait, rig.App.Toasts.Contains(GPS.TimeoutToast));
        Assert.Equal(!readyDuringLastWait, rig.Log.Contains("定位超时"));
    }

    [Fact]
    public async Task A_failed_device_answers_false_without_a_toast()
    {
        await using var rig = new DiscoveryRig(Granted);
        rig.App.Devices.Location.StatusAfterStart = LocationServiceStatus.Failed;
        var answers = new List<bool>();
        GPS.instence!.UpdateMyLocationToServer(answers.Add);
        // One frame is enough here: a failed device is answered without going through the waits.
        rig.App.Frame();
        Assert.Equal([false], answers);
        Assert.True(rig.Log.Has("定位失败"));
        Assert.Empty(rig.App.Toasts);
    }

    [Fact]
    public async Task Without_the_permission_the_fix_prompts_and_answers_false()
    {
        await using var rig = new DiscoveryRig();
        var answers = new List<bool>();
        GPS.instence!.UpdateGps(answers.Add);
        rig.App.Frame();

        Assert.Equal([false], answers);
        // The permission is checked before the device is touched, so it is never started.
        Assert.Equal(0, rig.App.Devices.Location.StartCount);
        Assert.True(rig.Log.Contains("用户没有开启定位权限"));
        Assert.Contains(Pellamoor.Shell.HomeFacade.LocationPromptText, rig.App.VisibleTexts());
    }

    /// <summary>
    /// The rows are no cache, a readable cache and broken JSON. The first and last both fall back
    /// to 131, but the log line is expected for the broken text alone; a missing cache is not
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(null, "131")]
    [InlineData("""{"code":"75","lng":104.06,"lat":30.67,"name":"成都市"}""", "75")]
    [InlineData("{not json", "131")]
    public async Task The_start_takes_the_cached_location_or_the_default(string? cached, string expectedCode)
    {
        // The cache is written in the arrange callback because the client reads it while starting;
        // setting it afterwards would come too late.
        await using var rig = new DiscoveryRig(d =>
        {
            if (cached is not null)
                d.Settings.SetString(GPS.MyLocationKey, cached);
        });
        Assert.Equal(expectedCode, GPS.instence!.My_Location.code);
        Assert.Equal(cached == "{not json", rig.Log.Contains("没有缓存地理位置："));
    }

    [Fact]
    public async Task Going_to_the_background_caches_the_location_as_json()
    {
        await using var rig = new DiscoveryRig();
        rig.App.Loop.NotifyBackground();
        rig.App.Frame();
        // The text is read back through the deserializer, so the check does not depend on property
        // order or number formatting.
        var stored = ServiceJson.Deserialize<CityDataJson>(rig.App.Devices.Settings.GetString(GPS.MyLocationKey))!;
        Assert.Equal(("131", 116.3809, 39.92361, "北京市"), (stored.code, stored.lng, stored.lat, stored.name));
    }

    private static void Granted(Platform.Testing.FakeDevices devices) => devices.Permissions.Grant(Platform.Services.Permissions.FineLocation);

    /// <summary>
    /// Reuses the rig's loop, settings, location device and log, so that only the city table
    /// differs. Callers use the returned object, not GPS.instence.
    /// </summary>
    private static GPS Recreate(DiscoveryRig rig, string table) =>
        GPS.Create(rig.App.Loop, rig.App.Devices.Settings, rig.App.Devices.Location, rig.App.Devices.Log, table);
}
