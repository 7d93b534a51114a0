namespace Pellamoor.Service;

/// <summary>
/// Sends a request and follows its redirects by hand, since the app's HTTP client never follows one
/// itself (<see cref="HttpManager.CreateClient"/>): each hop is checked before anything is sent to it,
/// so a reply cannot steer the token or the signing headers, or a download, to a host the caller did
/// not accept. Stateless; any thread.
/// </summary>
public static class Redirects
{
    /// <summary>Redirects followed for one request before it fails.</summary>
    public const int MaxHops = 5;

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> have the same scheme, host and port.</summary>
    public static bool SameOrigin(Uri a, Uri b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) == 0;
    }

    /// <summary>
    /// Sends <paramref name="create"/>'s request for <paramref name="start"/> and, for each redirect
    /// answer whose target <paramref name="allowed"/> accepts, a new one for that target (as a GET
    /// without body after 301, 302 and 303 to a POST). Returns the first answer that is not a
    /// redirect; the caller disposes it.
    /// </summary>
    /// <exception cref="HttpRequestException">A redirect goes where <paramref name="allowed"/> refuses, has no usable target, or there are more than <see cref="MaxHops"/>.</exception>
    public static async Task<HttpResponseMessage> Send(
        HttpClient client, Uri start, Func<Uri, bool, HttpRequestMessage> create, Func<Uri, bool> allowed, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(allowed);
        var target = start;
        var asGet = false;
        for (var hop = 0; ; hop++)
        {
            HttpResponseMessage response;
            using (var request = create(target, asGet))
            {
                response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is not (301 or 302 or 303 or 307 or 308))
                    return response;
                asGet |= status is 301 or 302 or 303 && request.Method != HttpMethod.Get;
            }

            var location = response.Headers.Location;
            response.Dispose();
            if (location is null)
                throw new HttpRequestException($"redirect from {Origin(target)} without a target");
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new HttpRequestException($"redirect from {Origin(target)} to a {next.Scheme} URL refused");
            if (!allowed(next))
                throw new HttpRequestException($"redirect from {Origin(target)} to {Origin(next)} refused: another host");
            if (hop == MaxHops)
                throw new HttpRequestException($"more than {MaxHops} redirects from {Origin(start)}");
            target = next;
        }
    }

    /// <summary>The scheme, host and port of <paramref name="uri"/>: what a log line may say of a URL.</summary>
    public static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority);
}
