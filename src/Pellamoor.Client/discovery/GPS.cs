namespace Pellamoor.Discovery;

/// <summary>
/// The location service of the app. For now only <see cref="CacheMyLocation"/>, which the facade calls
/// on every move to the background and which is reported through <see cref="Called"/>; the fix, the
/// city table and the distances arrive with the discovery work. Main loop only.
/// </summary>
public sealed class GPS
{
    public static GPS? instence { get; private set; }

    /// <summary>Raised with the operation's name after each call ("CacheMyLocation").</summary>
    public event Action<string>? Called;

    public static GPS Create()
    {
        instence = new GPS();
        return instence;
    }

    public static void Reset() => instence = null;

    /// <summary>Stores the current location in the settings store.</summary>
    public void CacheMyLocation() => Called?.Invoke(nameof(CacheMyLocation));
}
