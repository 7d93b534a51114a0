using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// The request signature: a shortened MD5 over the request path, its query pairs (with the "ts"
/// header put back among them) sorted by key, and the shared salt. Pure functions; any thread.
/// </summary>
internal static class RequestSignature
{
    /// <summary>The 16-character signature of a request target and its timestamp.</summary>
    public static string Compute(string rawPath, string rawQuery, string ts, string salt)
    {
        var pairs = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in rawQuery.TrimStart('?').Split('&'))
        {
            // A part without "=" has no key, like "=value": the client leaves both out of what it signs.
            var equals = part.IndexOf('=');
            if (equals <= 0)
                continue;
            var key = DecodeQueryPart(part[..equals]);
            var value = DecodeQueryPart(part[(equals + 1)..]);
            if (key.Length == 0)
                continue;
            pairs[key] = pairs.TryGetValue(key, out var earlier) ? earlier + "," + value : value;
        }
        pairs["ts"] = pairs.TryGetValue("ts", out var tsEarlier) ? tsEarlier + "," + ts : ts;

        var text = new StringBuilder(rawPath).Append('?');
        text.AppendJoin('&', pairs.Select(p => p.Key + "=" + p.Value));
        // The whole text is decoded once more: a "%" sequence left inside a decoded value counts too.
        var digested = Uri.UnescapeDataString(text.ToString()) + salt;
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(digested)));
        return string.Concat(digest.AsSpan(0, 2), digest.AsSpan(6, 14));
    }

    private static string DecodeQueryPart(string part) => Uri.UnescapeDataString(part.Replace('+', ' '));
}

/// <summary>
/// Refuses every API request whose "ts" and "sign" headers do not match its target, or whose
/// "ts" (an expiry time) lies in the past or implausibly far ahead. Runs per request, any thread.
/// </summary>
internal sealed class SignatureMiddleware(RequestDelegate next, ServiceClock clock, SigningSettings settings, ILogger<SignatureMiddleware> log)
{
    /// <summary>Expiry times further ahead than this are refused, so a signed URL cannot live forever.</summary>
    public static readonly TimeSpan MaxAhead = TimeSpan.FromDays(1);

    public async Task InvokeAsync(HttpContext context)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToUriComponent();
        var queryStart = rawTarget.IndexOf('?');
        var rawPath = queryStart < 0 ? rawTarget : rawTarget[..queryStart];
        var rawQuery = queryStart < 0 ? "" : rawTarget[queryStart..];

        var problem = Check(context.Request.Headers["ts"].ToString(), context.Request.Headers["sign"].ToString(), rawPath, rawQuery);
        if (problem is not null)
        {
            log.LogWarning("signature: refused {Method} {Path}: {Problem}", context.Request.Method, rawPath, problem);
            await ApiReply.Fail(problem).ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    private string? Check(string ts, string sign, string rawPath, string rawQuery)
    {
        if (ts.Length == 0 || sign.Length == 0)
            return "缺少签名 (missing ts or sign header)";
        if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
            return "签名时间错误 (ts is not a whole number of seconds)";
        var now = clock.UnixSeconds();
        if (expiry < now)
            return "请求已过期 (ts is in the past)";
        if (expiry > now + (long)MaxAhead.TotalSeconds)
            return "签名时间错误 (ts is too far ahead)";
        var expected = RequestSignature.Compute(rawPath, rawQuery, ts, settings.Salt);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sign)))
            return "签名错误 (sign does not match)";
        return null;
    }
}

/// <summary>The salt the signatures are checked with.</summary>
internal sealed record SigningSettings(string Salt);
