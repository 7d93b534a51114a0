namespace Pellamoor.LocalService.Api;

/// <summary>
/// Builds the URLs of served files from the address the client used, so a file URL works however
/// the client reached the service (127.0.0.1, localhost, another port mapping). Any thread.
/// </summary>
internal static class PublicUrls
{
    public const string FilesPrefix = "files/";

    public static string BaseOf(HttpRequest request) => $"{request.Scheme}://{request.Host}{request.PathBase}/";

    public static string File(HttpRequest request, string fileName) => File(BaseOf(request), fileName);

    public static string File(string baseUrl, string fileName) =>
        string.IsNullOrEmpty(fileName) ? "" : baseUrl + FilesPrefix + fileName;

    /// <summary>The stored file name a URL of this service points at, or null for any other URL.</summary>
    public static string? FileNameOf(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var path = uri.AbsolutePath;
        const string marker = "/" + FilesPrefix;
        if (!path.StartsWith(marker, StringComparison.Ordinal))
            return null;
        var name = path[marker.Length..];
        return Storage.FileStore.IsValidName(name) ? name : null;
    }
}
