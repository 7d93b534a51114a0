namespace Pellamoor.LocalService.Api;

/// <summary>The service's notion of "now", from the configured time provider. Any thread.</summary>
internal sealed class ServiceClock(TimeProvider provider)
{
    public DateTimeOffset Now() => provider.GetUtcNow();

    public long UnixSeconds() => provider.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The ledger's and withdrawal list's time text, in the machine's local time.</summary>
    public static string Display(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
