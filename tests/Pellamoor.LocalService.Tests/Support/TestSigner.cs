using System.Security.Cryptography;
using System.Text;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>
/// The client side of request signing, written from the protocol description on its own so that
/// a mistake in the service's check is not mirrored here.
/// </summary>
internal static class TestSigner
{
    public static string Sign(string pathAndQuery, long ts, string salt)
    {
        var q = pathAndQuery.IndexOf('?');
        var path = q < 0 ? pathAndQuery : pathAndQuery[..q];
        var query = q < 0 ? "" : pathAndQuery[(q + 1)..];
        var values = new Dictionary<string, List<string>>();
        foreach (var part in (query.Length == 0 ? "" : query + "&").Split('&').Append("ts=" + ts))
        {
            // A part without "=" names no key and is left out, as a part with an empty key is.
            var kv = part.Split('=', 2);
            if (kv.Length < 2)
                continue;
            var key = Uri.UnescapeDataString(kv[0].Replace('+', ' '));
            var value = Uri.UnescapeDataString(kv[1].Replace('+', ' '));
            if (key.Length == 0)
                continue;
            if (!values.TryGetValue(key, out var list))
                values[key] = list = [];
            list.Add(value);
        }
        var keys = values.Keys.ToList();
        keys.Sort(string.CompareOrdinal);
        var text = path + "?" + string.Join("&", keys.Select(k => k + "=" + string.Join(",", values[k])));
        text = Uri.UnescapeDataString(text) + salt;
        var hex = string.Concat(MD5.HashData(Encoding.UTF8.GetBytes(text)).Select(b => b.ToString("x2")));
        return hex[..2] + hex.Substring(6, 14);
    }
}
