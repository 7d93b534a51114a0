using System.Globalization;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Discovery;

/// <summary>
/// The location service of the app: the current location (cached under "mylocation", else the
/// default one), a position fix from the device, the nearest city of the city table, the report of
/// the location to the service, and the great-circle distances shown beside other users. A fix runs
/// as an asynchronous sequence on the main loop that waits by yielding, never by blocking. Main loop only.
/// </summary>
public sealed class GPS
{
    public const double EARTH_RADIUS = 6378137.0;
    public const string MyLocationKey = "mylocation";
    public const string LatitudeKey = "latitude";
    public const string LongitudeKey = "longitude";
    public const string TimeoutToast = "定位超时,请检测手机定位功能是否开启";

    /// <summary>How many 1 s waits a fix gives the device before it counts as timed out.</summary>
    public const int WaitBudget = 20;

    private readonly MainLoop loop;
    private readonly ISettingsStore settings;
    private readonly ILocationService location;
    private readonly IConsoleLog console;
    private CityDataJson my_Location = DefaultLocation();

    private GPS(MainLoop loop, ISettingsStore settings, ILocationService location, IConsoleLog console, string cityTable)
    {
        this.loop = loop;
        this.settings = settings;
        this.location = location;
        this.console = console;
        city_code_lng_lat = cityTable;
    }

    public static GPS? instence { get => AppScope.Find<GPS>(); private set => AppScope.Put(value); }

    /// <summary>Raised with the operation's name after each <see cref="CacheMyLocation"/> ("CacheMyLocation").</summary>
    public event Action<string>? Called;

    /// <summary>Latitude of the last successful fix, degrees.</summary>
    public float latitude { get; private set; }

    /// <summary>Longitude of the last successful fix, degrees.</summary>
    public float longitude { get; private set; }

    /// <summary>The city table's JSON text.</summary>
    public string city_code_lng_lat { get; }

    /// <summary>The parsed city table, in the table's order (which decides ties).</summary>
    public List<CityDataJson> citys { get; private set; } = new();

    /// <summary>Whom the running fix reports to; each fix replaces it.</summary>
    public Action<bool>? updataeGPSCallback { get; private set; }

    /// <summary>
    /// True once the current location comes from a real fix (this run's, or one cached by an earlier
    /// run); until then it is the default city, which must not be shown or sent as the user's position.
    /// </summary>
    public bool HasFix { get; private set; }

    /// <summary>Raised after a fix was filed as the current location.</summary>
    public event Action? Located;

    /// <summary>The current location; never empty after start.</summary>
    public CityDataJson My_Location
    {
        get => my_Location;
        set => my_Location = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the user is taken to be while nothing is cached: 北京市.</summary>
    public static CityDataJson DefaultLocation() => new() { code = "131", lng = 116.3809, lat = 39.92361, name = "北京市" };

    /// <summary>Creates the single instance and starts it: the city table, then the cached location.</summary>
    /// <param name="cityTable">The city table's JSON text (<see cref="CityTable.LoadText"/>).</param>
    public static GPS Create(MainLoop loop, ISettingsStore settings, ILocationService location, IConsoleLog console, string cityTable)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(cityTable);
        instence = new GPS(loop, settings, location, console, cityTable);
        instence.Start();
        return instence;
    }

    public static void Reset() => instence = null;

    /// <summary>Degrees to radians.</summary>
    public static double Rad(double d) => d * Math.PI / 180.0;

    /// <summary>The great-circle distance between two points in metres (haversine on a sphere of <see cref="EARTH_RADIUS"/>).</summary>
    public static double GetDistance(double lat1, double lng1, double lat2, double lng2)
    {
        var radLat1 = Rad(lat1);
        var radLat2 = Rad(lat2);
        var a = Math.Pow(Math.Sin((radLat1 - radLat2) * 0.5), 2)
            + Math.Cos(radLat1) * Math.Cos(radLat2) * Math.Pow(Math.Sin((Rad(lng1) - Rad(lng2)) * 0.5), 2);
        return 2 * Math.Asin(Math.Sqrt(a)) * EARTH_RADIUS;
    }

    /// <summary>
    /// The distance in kilometres from the current location to (<paramref name="lng"/>, <paramref name="lat"/>)
    /// as text with two decimals ("3.27"). Longitude first.
    /// </summary>
    public string GetDistance(double lng, double lat) =>
        (GetDistance(lat, lng, my_Location.lat, my_Location.lng) / 1000).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The nearest city of the table itself (not a copy), or null when the table is empty. Ties go to the earlier city.</summary>
    public CityDataJson? FindCityWithlnglat(double lng, double lat)
    {
        var best = 1e8;
        CityDataJson? city = null;
        foreach (var candidate in citys)
        {
            var d = GetDistance(lat, lng, candidate.lat, candidate.lng);
            if (d < best)
            {
                best = d;
                city = candidate;
            }
        }

        return city;
    }

    /// <summary>A new record with the nearest city's code and name and the given position, or null when the table is empty.</summary>
    public CityDataJson? GetLocationWithlnglat(double lng, double lat) =>
        FindCityWithlnglat(lng, lat) is { } city ? new CityDataJson { code = city.code, name = city.name, lng = lng, lat = lat } : null;

    /// <summary>The current location as the service's "lngLat" text: "116.3809,39.92361".</summary>
    public string MyLngLatText() => LngLatText(my_Location.lng, my_Location.lat);

    /// <summary>The position to send with a list request: the fix's, or "" while there is none.</summary>
    public string FixLngLatText() => HasFix ? MyLngLatText() : "";

    /// <summary>The distance text from the fix ("3.27km"), or "" while there is no fix to measure from.</summary>
    public string DistanceFromFix(double lng, double lat) => HasFix ? GetDistance(lng, lat) + "km" : "";

    /// <summary>A position as "longitude,latitude" in the 15-digit general form of 64-bit floats.</summary>
    public static string LngLatText(double lng, double lat) =>
        lng.ToString("G15", CultureInfo.InvariantCulture) + "," + lat.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>Stores the current location under "mylocation".</summary>
    public void CacheMyLocation()
    {
        settings.SetString(MyLocationKey, ServiceJson.Serialize(my_Location));
        Called?.Invoke(nameof(CacheMyLocation));
    }

    /// <summary>Asks for the location permission through the confirmation prompt when it is missing.</summary>
    public static void RequestPermission()
    {
        if (PermissionManager.instence?.HasGPSPermission() ?? false)
            return;
        Toast.Instance?.ShowCommonToast(HomeFacade.LocationPromptText, () => HomeFacade.instence?.getGpsRight());
    }

    /// <summary>Starts one fix; <paramref name="callback"/> learns whether it gave a position.</summary>
    public void UpdateGps(Action<bool>? callback)
    {
        updataeGPSCallback = callback;
        _ = RunFix();
    }

    /// <summary>Takes a fix and, when it succeeds, reports it; <paramref name="callback"/> learns whether the service took it.</summary>
    public void UpdateMyLocationToServer(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        UpdateGps(ok =>
        {
            if (ok)
            {
                // The fix is 32-bit; the report carries its widened digits (30.6700000762939).
                UpdateMyLocationToServer(longitude, latitude, callback);
                return;
            }

            callback(false);
            LogManager.instence?.Log("定位失败", false);
        });
    }

    /// <summary>
    /// Files the position under its nearest city, makes it the current location and reports it. With
    /// an empty city table nothing changes and <paramref name="callback"/> is not called.
    /// </summary>
    public void UpdateMyLocationToServer(double lng, double lat, Action<bool>? callback)
    {
        if (GetLocationWithlnglat(lng, lat) is not { } record)
            return;
        my_Location = record;
        HasFix = true;
        Located?.Invoke();
        RequestManager.GetInstance().UpdateMyLocation(record.code, LngLatText(record.lng, record.lat),
            result =>
            {
                // Only code 200 means the service filed the location; anything else is a refusal.
                if (result is { code: 200 })
                {
                    console.Info("更新位置成功");
                    callback?.Invoke(true);
                    return;
                }

                callback?.Invoke(false);
                console.Info("更新位置失败：" + (result?.message ?? RequestManager.DataNull));
            },
            msg =>
            {
                callback?.Invoke(false);
                console.Info("更新位置失败：" + msg);
            });
    }

    private void Start()
    {
        try
        {
            citys = ServiceJson.Deserialize<List<CityDataJson>>(city_code_lng_lat) ?? new List<CityDataJson>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            console.Error("城市表无法读取：" + e.Message);
            citys = new List<CityDataJson>();
        }

        try
        {
            my_Location = settings.HasKey(MyLocationKey)
                ? ServiceJson.Deserialize<CityDataJson>(settings.GetString(MyLocationKey)) ?? throw new FormatException("null")
                : DefaultLocation();
            // Earlier versions cached the default city as if it were a fix.
            var fallback = DefaultLocation();
            HasFix = settings.HasKey(MyLocationKey) && !(my_Location.code == fallback.code && my_Location.lng == fallback.lng && my_Location.lat == fallback.lat);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or NotSupportedException)
        {
            console.Info("没有缓存地理位置：" + e.Message);
            my_Location = DefaultLocation();
        }
    }

    private async Task RunFix()
    {
        try
        {
            if (!(PermissionManager.instence?.HasGPSPermission() ?? false))
            {
                LogManager.instence?.Log("用户没有开启定位权限", false);
                RequestPermission();
                Report(false);
                return;
            }

            location.Start(10f, 10f);
            var budget = WaitBudget;
            while (location.Status == LocationServiceStatus.Initializing && budget > 0)
            {
                await loop.Seconds(1);
                budget--;
            }

            // A device that became ready during the last wait is ready: only one still starting has timed out.
            if (location.Status == LocationServiceStatus.Initializing)
            {
                console.Info("定位超时");
                LogManager.instence?.Log("定位超时", false);
                Toast.Instance?.ShowToast(TimeoutToast);
                Report(false);
                return;
            }

            if (location.Status == LocationServiceStatus.Failed)
            {
                console.Info("定位失败");
                Report(false);
                return;
            }

            var data = location.LastData;
            latitude = data.Latitude;
            longitude = data.Longitude;
            location.Stop();
            Report(true);
            settings.SetFloat(LatitudeKey, latitude);
            settings.SetFloat(LongitudeKey, longitude);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            console.Error("定位失败：" + e.Message);
        }
    }

    // The callback stored last, read now: overlapping fixes both report to it.
    private void Report(bool ok) => updataeGPSCallback?.Invoke(ok);
}
