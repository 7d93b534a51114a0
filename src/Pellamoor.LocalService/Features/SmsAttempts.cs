using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// How often one client address may ask for SMS codes and check them, for sign-in and account
/// deletion together: guessing codes for many phones at once from one address is slowed down as
/// much as guessing for one. Every attempt counts, answered or not; with a bus, on every process
/// together. Any thread.
/// </summary>
internal sealed class SmsAttempts(LocalServiceOptions options, SharedBuckets shared)
{
    public const string TooFrequent = "操作过于频繁，请稍后再试";

    private readonly KeyedRateLimiter<string> requests = new(options.SmsRequestsPerMinute, options.Clock, "sms-request", shared.OrNull);
    private readonly KeyedRateLimiter<string> checks = new(options.SmsChecksPerMinute, options.Clock, "sms-check", shared.OrNull);

    public ValueTask<bool> TryRequestAsync(HttpContext http) => requests.TryTakeAsync(Address(http));

    public ValueTask<bool> TryCheckAsync(HttpContext http) => checks.TryTakeAsync(Address(http));

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";
}
