using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// Builds the URLs of served files from the configured public base (--public-url), else from the
/// address the service listens on. Never from a request's Host header: a client that names another
/// host must not make the service hand that host's URLs to anyone. Any thread.
/// </summary>
internal sealed class PublicUrls(LocalServiceOptions options, IServer server)
{
    public const string FilesPrefix = "files/";

    private string? baseUrl;

    /// <summary>The public base, ending in "/". Known once the server listens, which is before any request.</summary>
    public string Base => baseUrl ??= options.PublicUrl ?? ListeningBase(server);

    public string File(string fileName) => File(Base, fileName);

    public static string File(string baseUrl, string fileName) =>
        string.IsNullOrEmpty(fileName) ? "" : baseUrl + FilesPrefix + fileName;

    /// <summary>The first listening address, with an any-address written as the loopback one, ending in "/".</summary>
    public static string ListeningBase(IServer server)
    {
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server reported no listening address.");
        var uri = new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        return $"{uri.Scheme}://{uri.Host}:{uri.Port}/";
    }

    /// <summary>
    /// The Host header values to answer: the configured list, else the loopback names, the host of
    /// the public URL and the hosts the service was told to listen on.
    /// </summary>
    public static List<string> AllowedHosts(LocalServiceOptions options)
    {
        if (options.AllowedHosts.Count > 0)
            return [.. options.AllowedHosts];
        var hosts = new List<string> { "localhost", "127.0.0.1", "[::1]" };
        var named = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Append(options.PublicUrl ?? "").Append(options.MetricsUrl ?? "");
        foreach (var url in named)
        {
            if (Uri.TryCreate(url.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                && uri.Host is not ("any" or "0.0.0.0" or "[::]") && !hosts.Contains(uri.Host, StringComparer.OrdinalIgnoreCase))
                hosts.Add(uri.Host);
        }
        return hosts;
    }

    /// <summary>The stored file name a URL of this service points at, or null for any other URL.</summary>
    public static string? FileNameOf(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var path = uri.AbsolutePath;
        const string marker = "/" + FilesPrefix;
        // The public base may carry a path of its own; a stored name never holds a "/".
        var at = path.LastIndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
            return null;
        var name = path[(at + marker.Length)..];
        return Storage.FileStore.IsValidName(name) ? name : null;
    }
}
