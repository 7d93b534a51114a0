namespace Pellamoor.Platform.Services;

/// <summary>State of the device location service.</summary>
public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>A position fix: degrees (north and east positive), metres, seconds since 1970 UTC.</summary>
public readonly record struct LocationData(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, double Timestamp);

/// <summary>
/// The device location service. After <see cref="Start"/> the status is <see cref="LocationServiceStatus.Initializing"/>
/// until a first fix (then <see cref="LocationServiceStatus.Running"/>) or a failure
/// (<see cref="LocationServiceStatus.Failed"/>). Callers poll the status between frames. Main loop only.
/// </summary>
public interface ILocationService
{
    LocationServiceStatus Status { get; }

    /// <summary>The last fix; meaningful while <see cref="Status"/> is Running.</summary>
    LocationData LastData { get; }

    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);

    void Stop();
}
