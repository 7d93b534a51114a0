using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Service;

/// <summary>
/// Signs request URLs: "ts" is the moment of signing by the device clock and "sign" a
/// shortened MD5 digest over the URL's path, its sorted query (including "ts") and the salt shared with
/// the server. Pure functions over their arguments and the values set by <see cref="Configure"/>; safe
/// from any thread.
/// </summary>
public static class HttpUtil
{
    /// <summary>Length of the salt shared with the server.</summary>
    public const int SaltLength = 27;

    public const string VR_Timestamp = "ts";
    public const string VR_Sign = "sign";

    /// <summary>
    /// Seconds added to the clock to form "ts": none, "ts" is the moment of signing. The service takes
    /// it within five minutes either way of its own clock and refuses a change signed twice alike.
    /// </summary>
    public const long VRRequestVaildSeconds = 0;

    // What Configure set, for the app running in this flow: two apps side by side sign with their own salts.
    private sealed class Signing
    {
        public string Salt = "";
        public IConsoleLog? Console;
        public TimeProvider Clock = TimeProvider.System;

        /// <summary>The last "ts" each URL was signed with, so no URL is signed twice with the same one.</summary>
        public readonly Dictionary<string, long> LastSigned = new(StringComparer.Ordinal);
    }

    private static Signing State => AppScope.GetOrAdd(() => new Signing());

    /// <summary>The salt appended to the signed text. Never logged.</summary>
    public static string ServerSalt => State.Salt;

    /// <summary>
    /// Sets the salt (27 printable ASCII characters), the console log for the "md5:"/"sign:" lines and
    /// the clock of the timestamp. Called once by the composition root before the first request.
    /// </summary>
    public static void Configure(string salt, IConsoleLog? log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(salt);
        if (!IsValidSalt(salt))
            throw new ArgumentException($"the signing salt must be {SaltLength} printable ASCII characters", nameof(salt));
        var state = State;
        state.Salt = salt;
        SecretMask.Remember(salt);
        state.Console = log is null ? null : RedactingConsoleLog.Wrap(log);
        state.Clock = time ?? TimeProvider.System;
    }

    /// <summary>True for 27 printable ASCII characters (32 to 126).</summary>
    public static bool IsValidSalt(string? salt) => salt is { Length: SaltLength } && salt.All(c => c >= 32 && c <= 126);

    /// <summary>Clears what <see cref="Configure"/> set (tests, and the composition root on dispose).</summary>
    public static void Reset()
    {
        AppScope.Clear<Signing>();
    }

    /// <summary>
    /// The URL with the parameters (when <paramref name="insertParamInQuery"/>), then "ts", then "sign"
    /// appended to its query. The signature covers the URL that already carries "ts".
    /// </summary>
    /// <exception cref="UriFormatException">The URL cannot be parsed.</exception>
    public static string CreateRequestUri(string url, IEnumerable<KeyValuePair<string, object>>? dictionary, bool insertParamInQuery)
    {
        if (insertParamInQuery && dictionary is not null)
            url = UpdateQuery(url, dictionary);
        url = AddTimestampInQuery(url);
        return AddSignInQuery(url);
    }

    /// <summary>
    /// Appends each entry as key=value to the query, in the order given, unencoded; the URL parser then
    /// escapes what may not stand in a URL.
    /// </summary>
    public static string UpdateQuery(string url, IEnumerable<KeyValuePair<string, object>> dictionary)
    {
        var uri = new Uri(url, UriKind.Absolute);
        var query = new StringBuilder(uri.Query);
        foreach (var (key, value) in dictionary)
        {
            if (query.Length == 0)
                query.Append('?');
            if (query.Length > 1)
                query.Append('&');
            query.Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }

        var builder = new UriBuilder(uri) { Query = query.ToString() };
        return builder.Uri.AbsoluteUri;
    }

    public static string AddTimestampInQuery(string url) =>
        UpdateQuery(url, [new(VR_Timestamp, FreshTimestamp(url))]);

    /// <summary>
    /// <see cref="VaildTimeStamp"/>, or one second more than the last "ts" <paramref name="url"/> was
    /// signed with: the signature covers only the URL and "ts", and the service takes a second change
    /// with the same signature for a copy of the first, so two requests to one URL within a second
    /// must not sign alike.
    /// </summary>
    internal static long FreshTimestamp(string url)
    {
        var now = VaildTimeStamp();
        var signed = State.LastSigned;
        lock (signed)
        {
            var ts = signed.TryGetValue(url, out var last) && last >= now ? last + 1 : now;
            // Only URLs signed within the last second can still clash; the rest need not be kept.
            if (signed.Count >= 256)
            {
                foreach (var (old, at) in signed)
                {
                    if (at < now)
                        signed.Remove(old);
                }
            }
            signed[url] = ts;
            return ts;
        }
    }

    public static string AddSignInQuery(string url) =>
        UpdateQuery(url, [new(VR_Sign, CreateTollikURLMd5Sign(url))]);

    /// <summary>Whole seconds since 1970-01-01 UTC, now: the moment the request is signed.</summary>
    public static long VaildTimeStamp()
    {
        var seconds = (State.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds + VRRequestVaildSeconds;
        return (long)Math.Truncate(seconds);
    }

    /// <summary>The 16-character signature of <paramref name="url"/>; empty for an empty URL.</summary>
    public static string CreateTollikURLMd5Sign(string url)
    {
        if (string.IsNullOrEmpty(url))
            return "";
        var digest = CalculateMD5Hash(BuildSignText(url) + State.Salt);
        var sign = CutDigest(digest);
        var console = State.Console;
        console?.Info("md5:" + digest);
        console?.Info("sign:" + sign);
        return sign;
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="con"/>, 32 lowercase hexadecimal characters.</summary>
    public static string CalculateMD5Hash(string con) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(con)));

    /// <summary>The values of "ts" and "sign" in the query of <paramref name="uri"/>, null when absent.</summary>
    public static void GetSign(out string? ts, out string? sign, string uri)
    {
        var query = ParseQuery(new Uri(uri, UriKind.Absolute).Query);
        ts = query.TryGetValue(VR_Timestamp, out var t) ? t : null;
        sign = query.TryGetValue(VR_Sign, out var s) ? s : null;
    }

    /// <summary>
    /// The text that is digested, without the salt: the path, "?", the decoded query pairs sorted by key
    /// (ordinal) joined with "&amp;", then percent-decoded once more ("+" stays "+").
    /// </summary>
    internal static string BuildSignText(string url)
    {
        var uri = new Uri(url, UriKind.Absolute);
        var pairs = ParseQuery(uri.Query)
            .OrderBy(pair => pair.Key, StringComparer.Ordinal)
            .Select(pair => pair.Key + "=" + pair.Value);
        return Uri.UnescapeDataString(uri.AbsolutePath + "?" + string.Join("&", pairs));
    }

    /// <summary>Characters 0-1 and 6-19 of the digest.</summary>
    internal static string CutDigest(string digest) => string.Concat(digest.AsSpan(0, 2), digest.AsSpan(6, 14));

    /// <summary>
    /// Query pairs with percent-escapes (UTF-8) and "+" decoded; a repeated key has its values joined
    /// with ","; a part without a key is ignored. Keys keep their first-seen order.
    /// </summary>
    private static Dictionary<string, string> ParseQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = query.StartsWith('?') ? query[1..] : query;
        foreach (var part in text.Split('&'))
        {
            var equals = part.IndexOf('=');
            if (equals <= 0)
                continue;
            var key = WebUtility.UrlDecode(part[..equals]);
            var value = WebUtility.UrlDecode(part[(equals + 1)..]);
            if (key.Length == 0)
                continue;
            result[key] = result.TryGetValue(key, out var earlier) ? earlier + "," + value : value;
        }

        return result;
    }
}
