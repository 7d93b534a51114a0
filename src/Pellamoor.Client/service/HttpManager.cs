using System.Net.Http.Headers;
using System.Text;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Service;

/// <summary>
/// Sends the app's requests to the API server: GET, POST of a form, POST of a JSON text and a
/// multipart upload, each with the token header and the signing headers "ts" and "sign", and reports
/// the outcome through exactly one of two callbacks — the body text, or an error text (after
/// <see cref="TransferFailed"/> when the server could not be reached or refused the request: what
/// the user is shown of that is the app's choice, not the transport's). A GET fails when the
/// server cannot be reached; the POST kinds also fail on an HTTP status of 400 and above; every kind
/// fails on a body cut short, a body larger than <see cref="MaxReplyBytes"/> (stopped while it
/// streams), a redirect to another origin (the token and signature never leave the server's origin)
/// and a URL that cannot be parsed. Requests start and their callbacks run on the main loop; the
/// transfer itself runs in the background.
/// </summary>
public sealed class HttpManager
{
    /// <summary>The largest API reply body read: an envelope is a few kilobytes, a feed page some hundred.</summary>
    public const long MaxReplyBytes = 4L * 1024 * 1024;

    private static HttpManager? _Instance { get => AppScope.Find<HttpManager>(); set => AppScope.Put(value); }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly HttpClient client;
    private readonly IConsoleLog console;
    private readonly CancellationTokenSource life = new();

    private HttpManager(HttpClient client, IConsoleLog console, MainLoop loop)
    {
        this.client = client;
        this.console = console;
        Loop = loop;
    }

    /// <summary>
    /// Creates the single instance and sets the signing salt from <paramref name="config"/>; outcomes
    /// are delivered on <paramref name="loop"/>.
    /// </summary>
    public static HttpManager Init(HttpClient client, ClientConfig config, IConsoleLog console, MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(loop);
        var log = RedactingConsoleLog.Wrap(console);
        HttpUtil.Configure(config.Salt, log);
        ServiceOrigins.Configure(config.ServerUrl);
        _Instance?.life.Cancel();
        _Instance = new HttpManager(client, log, loop);
        return _Instance;
    }

    /// <summary>
    /// The HTTP client the app's requests and downloads go through: no proxy, and redirects never
    /// followed by the handler, because <see cref="Redirects"/> checks every hop before it is sent.
    /// </summary>
    public static HttpClient CreateClient() =>
        new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

    /// <summary>The main loop the callbacks run on.</summary>
    internal MainLoop Loop { get; }

    /// <summary>True once <see cref="Init"/> ran (and until <see cref="Reset"/>).</summary>
    public static bool IsInitialized => _Instance is not null;

    /// <summary>The single instance.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run.</exception>
    public static HttpManager GetInstance() =>
        _Instance ?? throw new InvalidOperationException("HttpManager.Init has not run");

    /// <summary>
    /// Drops the single instance (app end, tests): requests still in flight are abandoned and their
    /// callbacks never run.
    /// </summary>
    public static void Reset()
    {
        _Instance?.life.Cancel();
        _Instance = null;
        HttpUtil.Reset();
        ServiceOrigins.Reset();
    }

    public void SendGet(string url, string token, Action<string>? onsuccess, Action<string>? onfalse) =>
        _ = Get(url, token, onsuccess, onfalse);

    public void SendPost(string url, string token, IReadOnlyDictionary<string, string> form, Action<string>? onsuccess, Action<string>? onfalse) =>
        _ = Post(url, token, form, onsuccess, onfalse);

    public void SendPost(string url, string token, string datajson, Action<string>? onsuccess, Action<string>? onfalse) =>
        _ = Post(url, token, datajson, onsuccess, onfalse);

    public void UpLoadFile(UploadForm form, string url, string token, Action<string>? onsuccess, Action<string>? onfalse, Action<float>? progress = null) =>
        _ = UploadFile(form, url, token, onsuccess, onfalse, progress);

    /// <summary>GET with "Token" and "accept: */*". Never faults.</summary>
    public Task Get(string url, string token, Action<string>? onsuccess, Action<string>? onfalse)
    {
        console.Info("请求：" + url);
        return Run(url, token, statusFails: false, onsuccess, onfalse, (uri, _) =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TryAddWithoutValidation("Token", token ?? "");
            request.Headers.TryAddWithoutValidation("accept", "*/*");
            return request;
        });
    }

    /// <summary>POST of a URL-encoded form; an empty form sends no body but still its content type. Never faults.</summary>
    public Task Post(string url, string token, IReadOnlyDictionary<string, string> form, Action<string>? onsuccess, Action<string>? onfalse) =>
        Run(url, token, statusFails: true, onsuccess, onfalse, (uri, asGet) =>
        {
            var request = asGet ? new HttpRequestMessage(HttpMethod.Get, uri) : new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Content = new FormUrlEncodedContent(form ?? new Dictionary<string, string>()),
            };
            request.Headers.TryAddWithoutValidation("token", token ?? "");
            return request;
        });

    /// <summary>POST of a JSON text; an empty text sends no body but still "Content-Type: application/json". Never faults.</summary>
    public Task Post(string url, string token, string datajson, Action<string>? onsuccess, Action<string>? onfalse) =>
        Run(url, token, statusFails: true, onsuccess, onfalse, (uri, asGet) =>
        {
            if (asGet)
                return new HttpRequestMessage(HttpMethod.Get, uri);
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(datajson ?? ""));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            request.Headers.TryAddWithoutValidation("token", token ?? "");
            console.Info("请求：" + request.RequestUri!.AbsoluteUri);
            return request;
        });

    /// <summary>POST of <paramref name="form"/> as multipart form data; <paramref name="progress"/> hears the share of the body sent, on the main loop. Never faults.</summary>
    public Task UploadFile(UploadForm form, string url, string token, Action<string>? onsuccess, Action<string>? onfalse, Action<float>? progress = null) =>
        Run(url, token, statusFails: true, onsuccess, onfalse, (uri, asGet) =>
        {
            if (asGet)
                return new HttpRequestMessage(HttpMethod.Get, uri);
            var content = new MultipartFormDataContent();
            foreach (var part in form.Parts)
            {
                if (part.Contents is null)
                {
                    content.Add(new StringContent(part.Value ?? ""), part.FieldName);
                    continue;
                }

                var file = new ByteArrayContent(part.Contents);
                file.Headers.ContentType = new MediaTypeHeaderValue(
                    part.Contents.AsSpan().StartsWith(PngSignature) ? "image/png" : "application/octet-stream");
                content.Add(file, part.FieldName, part.FileName!);
            }

            var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = progress is null ? content : new UploadProgressContent(content, progress, Loop) };
            request.Headers.TryAddWithoutValidation("token", token ?? "");
            console.Info("请求：" + request.RequestUri!.AbsoluteUri);
            return request;
        });

    /// <summary>
    /// A plain GET of <paramref name="url"/>: no token, no signing, no failure event, no console line. The
    /// outcome is the raw transfer's; the caller delivers it. A body longer than
    /// <paramref name="maxBytes"/> fails the transfer as soon as it is seen; a redirect is followed
    /// only to the URL's own origin or to one of the service's hosts (<see cref="ServiceOrigins"/>).
    /// Never faults.
    /// </summary>
    internal async Task<TransferOutcome> Fetch(string url, long maxBytes = long.MaxValue)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var start) || (start.Scheme != Uri.UriSchemeHttp && start.Scheme != Uri.UriSchemeHttps))
            return TransferOutcome.Failed("not an http(s) URL");
        return await Transfer(start, (uri, _) => new HttpRequestMessage(HttpMethod.Get, uri), next => ServiceOrigins.MayFollow(start, next), statusFails: true, maxBytes)
            .ConfigureAwait(false);
    }

    /// <summary>
    /// How long one API request may take, redirects and body included; then it fails like an
    /// unreachable server, so no page waits forever on a service that accepted the connection and
    /// went quiet. Downloads (<see cref="Fetch"/>) have their own callers' limits.
    /// </summary>
    internal TimeSpan ReplyTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Raised on the main loop with the error text when an API request's transfer failed (the server
    /// unreachable, a refusal, a timeout, a body cut short or too large), just before its failure
    /// callback; not for a URL that could not be sent at all.
    /// </summary>
    public event Action<string>? TransferFailed;

    /// <summary>False once this instance was reset: outcomes that arrive later are dropped.</summary>
    internal bool IsLive => !life.IsCancellationRequested;

    private async Task Run(string url, string token, bool statusFails, Action<string>? onsuccess, Action<string>? onfalse, Func<Uri, bool, HttpRequestMessage> create)
    {
        SecretMask.Remember(token);
        Uri start;
        HttpRequestMessage? first = null;
        try
        {
            start = new Uri(url, UriKind.Absolute);
            first = create(start, false);
            Sign(first, url);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            first?.Dispose();
            console.Error("request not sent, bad URL " + url + ": " + e.Message);
            var failure = TransferOutcome.Failed("bad URL: " + e.Message);
            // Never inline: the caller's code after the request runs before either callback.
            Loop.Post(() => Deliver(failure, statusFails, onsuccess, onfalse, transferred: false));
            return;
        }

        // Each later hop is signed for its own URL; a hop to another origin is never sent.
        HttpRequestMessage Signed(Uri uri, bool asGet)
        {
            if (first is { } built)
            {
                first = null;
                return built;
            }

            var request = create(uri, asGet);
            Sign(request, uri.AbsoluteUri);
            return request;
        }

        var outcome = await Loop.After(Transfer(start, Signed, next => Redirects.SameOrigin(start, next), statusFails, MaxReplyBytes, ReplyTimeout));
        Deliver(outcome, statusFails, onsuccess, onfalse, transferred: true);
    }

    /// <summary>Fresh "ts" and "sign" for <paramref name="url"/>, just before sending; the URL on the wire stays unsigned.</summary>
    private static void Sign(HttpRequestMessage request, string url)
    {
        HttpUtil.GetSign(out var ts, out var sign, HttpUtil.CreateRequestUri(url, null, false));
        request.Headers.TryAddWithoutValidation(HttpUtil.VR_Timestamp, ts ?? "");
        request.Headers.TryAddWithoutValidation(HttpUtil.VR_Sign, sign ?? "");
    }

    private void Deliver(TransferOutcome outcome, bool isPost, Action<string>? onsuccess, Action<string>? onfalse, bool transferred)
    {
        if (!IsLive || outcome.Abandoned)
            return;
        try
        {
            if (outcome.Ok)
            {
                onsuccess?.Invoke(outcome.Text);
                return;
            }

            if (transferred)
                TransferFailed?.Invoke(outcome.Error);
            if (isPost)
                console.Error(outcome.Error);
            onfalse?.Invoke(outcome.Error);
        }
        catch (Exception e)
        {
            // A failing callback must not take the main loop down with it.
            console.Error("request callback failed: " + e);
        }
    }

    private async Task<TransferOutcome> Transfer(
        Uri start, Func<Uri, bool, HttpRequestMessage> create, Func<Uri, bool> allowed, bool statusFails, long maxBytes, TimeSpan? timeout = null)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(life.Token);
        if (timeout is { } limit)
            deadline.CancelAfter(limit);
        try
        {
            using var response = await Redirects.Send(client, start, create, allowed, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (statusFails && status >= 400)
                return TransferOutcome.Failed($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength > maxBytes)
                return TransferOutcome.Failed(TooLarge(maxBytes));
            return await ReadBody(response, maxBytes, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (life.IsCancellationRequested)
        {
            return TransferOutcome.Dropped;
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return TransferOutcome.Failed($"no whole reply within {timeout?.TotalSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or NotSupportedException or InvalidOperationException)
        {
            return TransferOutcome.Failed(e.Message);
        }
    }

    private static string TooLarge(long maxBytes) => $"the body is larger than {maxBytes} bytes";

    private async Task<TransferOutcome> ReadBody(HttpResponseMessage response, long maxBytes, CancellationToken cancel)
    {
        var received = new MemoryStream();
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            // Read in pieces so a body without a declared length still stops at the limit.
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                // Neither the service nor a peer-supplied URL may fill memory: the transfer stops at the limit.
                if (received.Length + read > maxBytes)
                    return TransferOutcome.Failed(TooLarge(maxBytes));
                received.Write(buffer, 0, read);
            }

            return TransferOutcome.Received(received.ToArray(), (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // Half a reply is not a reply: what arrived cannot be trusted to mean anything.
            return TransferOutcome.Failed($"the body was cut short after {received.Length} bytes: {e.Message}");
        }
    }
}
