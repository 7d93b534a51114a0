using Pellamoor.Platform.Runtime;

namespace Pellamoor.Service;

/// <summary>
/// The hosts the app trusts with its requests and downloads: the API server's origin, and the file
/// hosts the service itself announces in its replies (the URL of an uploaded file, the gift
/// catalogue's pictures and effects). A URL a peer wrote into a message is only fetched when it is a
/// file of one of these. Any thread.
/// </summary>
public static class ServiceOrigins
{
    private const int MaxAnswers = 4096;

    // The hosts of the app running in this flow: two apps side by side talk to their own services.
    private sealed class Hosts
    {
        public readonly Lock Gate = new();
        public Uri? Api;
        public List<Uri> Files = [];
        public int Version;

        // Answers of IsServiceFile by URL text, for the hosts as they were at that version: a list row
        // asks on every bind, and the answer must cost nothing per frame.
        public readonly Dictionary<string, (int Version, bool Answer)> Answers = new(StringComparer.Ordinal);
    }

    private static Hosts State => AppScope.GetOrAdd(() => new Hosts());

    /// <summary>Sets the API server's base URL and forgets every announced file host (composition root, tests).</summary>
    public static void Configure(string apiBaseUrl)
    {
        ArgumentNullException.ThrowIfNull(apiBaseUrl);
        var h = State;
        lock (h.Gate)
        {
            h.Api = new Uri(apiBaseUrl, UriKind.Absolute);
            h.Files = [];
            h.Version++;
        }
    }

    /// <summary>Forgets everything (tests, app end).</summary>
    public static void Reset()
    {
        var h = State;
        lock (h.Gate)
        {
            h.Api = null;
            h.Files = [];
            h.Version++;
        }
    }

    /// <summary>
    /// Remembers the origin of <paramref name="url"/>, a file URL taken from one of the service's own
    /// replies. Anything that is not an absolute http(s) URL is ignored.
    /// </summary>
    public static void Announce(string? url)
    {
        if (!TryHttp(url, out var uri))
            return;
        var h = State;
        lock (h.Gate)
        {
            if (h.Api is not null && Redirects.SameOrigin(h.Api, uri))
                return;
            if (!h.Files.Exists(known => Redirects.SameOrigin(known, uri)))
            {
                h.Files.Add(new Uri(Redirects.Origin(uri)));
                h.Version++;
            }
        }
    }

    /// <summary>True when <paramref name="uri"/> is on the API server's origin.</summary>
    public static bool IsApi(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var h = State;
        lock (h.Gate)
            return h.Api is not null && Redirects.SameOrigin(h.Api, uri);
    }

    /// <summary>True when <paramref name="uri"/> is on the API server's origin or an announced file host.</summary>
    public static bool IsServiceHost(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var h = State;
        lock (h.Gate)
            return (h.Api is not null && Redirects.SameOrigin(h.Api, uri)) || h.Files.Exists(known => Redirects.SameOrigin(known, uri));
    }

    /// <summary>True when <paramref name="url"/> is an absolute http(s) URL of the service's hosts: a file a message may name.</summary>
    public static bool IsServiceFile(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return false;
        var h = State;
        lock (h.Gate)
        {
            if (h.Answers.TryGetValue(url, out var known) && known.Version == h.Version)
                return known.Answer;
        }

        var answer = TryHttp(url, out var uri) && IsServiceHost(uri);
        lock (h.Gate)
        {
            if (h.Answers.Count >= MaxAnswers)
                h.Answers.Clear();
            h.Answers[url] = (h.Version, answer);
        }

        return answer;
    }

    /// <summary>
    /// May a download that began at <paramref name="start"/> follow a redirect to <paramref name="next"/>?
    /// Yes to the same origin and to the service's hosts.
    /// </summary>
    public static bool MayFollow(Uri start, Uri next) => Redirects.SameOrigin(start, next) || IsServiceHost(next);

    private static bool TryHttp(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        uri = parsed;
        return true;
    }
}
