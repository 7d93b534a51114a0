using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Pellamoor.Protocol;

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
/// Refuses every API request whose "ts" and "sign" headers do not match its target, whose "ts"
/// (the moment the client signed it) lies more than <see cref="Window"/> away from the service's
/// clock, or — for a request that changes something — whose signature was already used. A
/// signature covers only the path, the query and "ts", and one client signs each request afresh,
/// so a second use is a copy: it is told apart per access token, and for requests without one
/// (sign-in) by the body, since everybody signing in at the same second signs the same path.
/// Runs per request, any thread.
/// </summary>
internal sealed class SignatureMiddleware(RequestDelegate next, ServiceClock clock, SigningSettings settings, UsedSignatures used, ILogger<SignatureMiddleware> log)
{
    /// <summary>How far "ts" may be from the service's clock either way: clock skew, and the time a request takes to arrive.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    /// <summary>What of a body without a token is read to tell it apart; sign-in bodies are far smaller.</summary>
    private const int MaxHashedBody = RequestBody.MaxJsonBytes;

    public async Task InvokeAsync(HttpContext context)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToUriComponent();
        var queryStart = rawTarget.IndexOf('?');
        var rawPath = queryStart < 0 ? rawTarget : rawTarget[..queryStart];
        var rawQuery = queryStart < 0 ? "" : rawTarget[queryStart..];

        var ts = context.Request.Headers["ts"].ToString();
        var sign = context.Request.Headers["sign"].ToString();
        var problem = Check(ts, sign, rawPath, rawQuery, out var signedAt);
        if (problem is null && ChangesState(context.Request) && !await FirstUseAsync(context, rawTarget, ts, sign, signedAt))
            problem = "请求重复，请重试 (this signature was already used)";
        if (problem is not null)
        {
            log.LogWarning("signature: refused {Method} {Path}: {Problem}", context.Request.Method, rawPath, problem);
            await ApiReply.Fail(problem).ExecuteAsync(context);
            return;
        }
        await next(context);
    }

    /// <summary>The lists the app asks for with POST: reads, asked again freely.</summary>
    private static readonly HashSet<string> PostedReads = new(StringComparer.OrdinalIgnoreCase)
    {
        "/" + ApiPaths.Index.Group + ApiPaths.Index.List,
        "/" + ApiPaths.Account.Group + ApiPaths.Account.Fans,
        "/" + ApiPaths.Account.Group + ApiPaths.Account.Focus,
        "/" + ApiPaths.Account.Group + ApiPaths.Account.Gifts,
        "/" + ApiPaths.Account.Group + ApiPaths.Account.Withdrawals,
        "/" + ApiPaths.Account.Group + ApiPaths.Account.Ledger,
    };

    /// <summary>Every request but a read: the POSTs other than the lists, and the follow toggle, which is asked for with GET.</summary>
    public static bool ChangesState(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)
            ? request.Path.StartsWithSegments("/" + ApiPaths.Index.Group + ApiPaths.Index.Follow, StringComparison.OrdinalIgnoreCase)
            : !PostedReads.Contains(request.Path.Value ?? "");

    private string? Check(string ts, string sign, string rawPath, string rawQuery, out long signedAt)
    {
        signedAt = 0;
        if (ts.Length == 0 || sign.Length == 0)
            return "缺少签名 (missing ts or sign header)";
        if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out signedAt))
            return "签名时间错误 (ts is not a whole number of seconds)";
        var now = clock.UnixSeconds();
        var window = (long)Window.TotalSeconds;
        if (signedAt < now - window)
            return "请求已过期，请检查手机时间 (ts is more than five minutes old)";
        if (signedAt > now + window)
            return "签名时间错误，请检查手机时间 (ts is more than five minutes ahead)";
        var expected = RequestSignature.Compute(rawPath, rawQuery, ts, settings.Salt);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sign)))
            return "签名错误 (sign does not match)";
        return null;
    }

    private async Task<bool> FirstUseAsync(HttpContext context, string rawTarget, string ts, string sign, long signedAt)
    {
        var token = context.Request.Headers["token"].ToString();
        var key = new StringBuilder(context.Request.Method).Append(' ').Append(rawTarget).Append('|').Append(ts).Append('|').Append(sign).Append('|');
        if (token.Length > 0)
            key.Append("t:").Append(token);
        else
            key.Append("b:").Append(Convert.ToHexStringLower(await BodyDigestAsync(context.Request)));
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key.ToString())));
        return used.TryUse(digest, signedAt + (long)Window.TotalSeconds, clock.UnixSeconds());
    }

    /// <summary>The digest of the body's first bytes; the body is left readable from its start for the endpoint.</summary>
    private static async Task<byte[]> BodyDigestAsync(HttpRequest request)
    {
        request.EnableBuffering(MaxHashedBody);
        var buffer = new byte[MaxHashedBody];
        var read = 0;
        int n;
        while (read < buffer.Length && (n = await request.Body.ReadAsync(buffer.AsMemory(read), request.HttpContext.RequestAborted)) > 0)
            read += n;
        request.Body.Position = 0;
        return SHA256.HashData(buffer.AsSpan(0, read));
    }
}

/// <summary>The salt the signatures are checked with.</summary>
internal sealed record SigningSettings(string Salt);
