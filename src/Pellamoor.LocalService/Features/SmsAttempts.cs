using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// How often one client address may ask for SMS codes and check them, for sign-in and account
/// deletion together: guessing codes for many phones at once from one address is slowed down as
/// much as guessing for one. Every attempt counts, answered or not. Any thread.
/// </summary>
internal sealed class SmsAttempts(LocalServiceOptions options)
{
    public const string TooFrequent = "操作过于频繁，请稍后再试";

    private readonly KeyedRateLimiter<string> requests = new(options.SmsRequestsPerMinute, options.Clock);
    private readonly KeyedRateLimiter<string> checks = new(options.SmsChecksPerMinute, options.Clock);

    public bool TryRequest(HttpContext http) => requests.TryTake(Address(http));

    public bool TryCheck(HttpContext http) => checks.TryTake(Address(http));

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";
}
