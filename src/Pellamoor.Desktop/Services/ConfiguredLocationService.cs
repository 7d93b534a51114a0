using System.Globalization;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// The desktop's location service: a position given in the settings (--location LNG,LAT or
/// "location" in the settings file). Started, it is initialising for a moment, as a device is while
/// it finds its first fix, then running with that position — or failed when no position was
/// configured. Main loop only.
/// </summary>
internal sealed class ConfiguredLocationService : ILocationService
{
    /// <summary>How long a start stays initialising before the outcome shows.</summary>
    public const float FixDelaySeconds = 0.3f;

    private const string TimerName = "fix";
    private readonly MainLoop loop;
    private readonly (double Lng, double Lat)? position;
    private readonly IConsoleLog log;

    public ConfiguredLocationService(MainLoop loop, (double Lng, double Lat)? position, IConsoleLog log)
    {
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        this.position = position;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationData LastData { get; private set; }

    /// <summary>Reads "LNG,LAT" (invariant decimal degrees); null with a message when it is not a position on the earth.</summary>
    public static ((double Lng, double Lat)? Position, string? Error) Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return (null, null);
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lng)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat))
            return (null, $"--location: '{text}' is not LNG,LAT (for example 104.06,30.67)");
        if (lng is < -180 or > 180 || lat is < -90 or > 90)
            return (null, $"--location: '{text}' is outside -180..180, -90..90");
        return ((lng, lat), null);
    }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        Status = LocationServiceStatus.Initializing;
        loop.Once(this, TimerName, FixDelaySeconds, Settle);
    }

    public void Stop()
    {
        loop.Cancel(this, TimerName);
        Status = LocationServiceStatus.Stopped;
    }

    private void Settle()
    {
        if (position is not { } p)
        {
            log.Warning("location: no position configured (--location LNG,LAT or \"location\" in the settings file)");
            Status = LocationServiceStatus.Failed;
            return;
        }

        LastData = new LocationData((float)p.Lat, (float)p.Lng, 0f, 10f, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Status = LocationServiceStatus.Running;
    }
}
