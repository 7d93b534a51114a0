using System.Net.Http.Headers;
using System.Text;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Shell;

namespace Pellamoor.Service;

/// <summary>
/// Sends the app's requests to the API server: GET, POST of a form, POST of a JSON text and a
/// multipart upload, each with the token header and the signing headers "ts" and "sign", and reports
/// the outcome through exactly one of two callbacks — the body text, or an error text after the toast
/// "网络连接失败！". A GET fails only when the server cannot be reached; the POST kinds also fail on an
/// HTTP status of 400 and above; a body cut short counts as received. Requests start and their
/// callbacks run on the main loop; the transfer itself runs in the background.
/// </summary>
public sealed class HttpManager
{
    public const string NetworkFailureToast = "网络连接失败！";

    private static HttpManager? _Instance;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly HttpClient client;
    private readonly IConsoleLog console;
    private readonly CancellationTokenSource life = new();

    private HttpManager(HttpClient client, IConsoleLog console)
    {
        this.client = client;
        this.console = console;
    }

    /// <summary>Creates the single instance and sets the signing salt from <paramref name="config"/>.</summary>
    public static HttpManager Init(HttpClient client, ClientConfig config, IConsoleLog console)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(console);
        var log = RedactingConsoleLog.Wrap(console);
        HttpUtil.Configure(config.Salt, log);
        _Instance?.life.Cancel();
        _Instance = new HttpManager(client, log);
        return _Instance;
    }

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
    }

    public void SendGet(string url, string token, Action<string>? onsuccess, Action<string>? onfalse) =>
        _ = Get(url, token, onsuccess, onfalse);

    public void SendPost(string url, string token, IReadOnlyDictionary<string, string> form, Action<string>? onsuccess, Action<string>? onfalse) =>
        _ = Post(url, token, form, onsuccess, onfalse);

    public void SendPost(string url, string token, string datajson, Action<string>? onsuccess, Action<string>? onfalse) =>
        _ = Post(url, token, datajson, onsuccess, onfalse);

    public void UpLoadFile(UploadForm form, string url, string token, Action<string>? onsuccess, Action<string>? onfalse) =>
        _ = UploadFile(form, url, token, onsuccess, onfalse);

    /// <summary>GET with "Token" and "accept: */*". Never faults.</summary>
    public Task Get(string url, string token, Action<string>? onsuccess, Action<string>? onfalse)
    {
        console.Info("请求：" + url);
        return Run(url, token, statusFails: false, onsuccess, onfalse, () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute));
            request.Headers.TryAddWithoutValidation("Token", token ?? "");
            request.Headers.TryAddWithoutValidation("accept", "*/*");
            return request;
        });
    }

    /// <summary>POST of a URL-encoded form; an empty form sends no body but still its content type. Never faults.</summary>
    public Task Post(string url, string token, IReadOnlyDictionary<string, string> form, Action<string>? onsuccess, Action<string>? onfalse) =>
        Run(url, token, statusFails: true, onsuccess, onfalse, () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.Absolute))
            {
                Content = new FormUrlEncodedContent(form ?? new Dictionary<string, string>()),
            };
            request.Headers.TryAddWithoutValidation("token", token ?? "");
            return request;
        });

    /// <summary>POST of a JSON text; an empty text sends no body but still "Content-Type: application/json". Never faults.</summary>
    public Task Post(string url, string token, string datajson, Action<string>? onsuccess, Action<string>? onfalse) =>
        Run(url, token, statusFails: true, onsuccess, onfalse, () =>
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(datajson ?? ""));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.Absolute)) { Content = content };
            request.Headers.TryAddWithoutValidation("token", token ?? "");
            console.Info("请求：" + request.RequestUri!.AbsoluteUri);
            return request;
        });

    /// <summary>POST of <paramref name="form"/> as multipart form data. Never faults.</summary>
    public Task UploadFile(UploadForm form, string url, string token, Action<string>? onsuccess, Action<string>? onfalse) =>
        Run(url, token, statusFails: true, onsuccess, onfalse, () =>
        {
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

            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.Absolute)) { Content = content };
            request.Headers.TryAddWithoutValidation("token", token ?? "");
            console.Info("请求：" + request.RequestUri!.AbsoluteUri);
            return request;
        });

    /// <summary>
    /// A plain GET of <paramref name="url"/>: no token, no signing, no toast, no console line. The
    /// outcome is the raw transfer's; the caller delivers it. A body longer than
    /// <paramref name="maxBytes"/> fails the transfer as soon as it is seen. Never faults.
    /// </summary>
    internal async Task<TransferOutcome> Fetch(string url, long maxBytes = long.MaxValue)
    {
        HttpRequestMessage request;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute));
        }
        catch (UriFormatException e)
        {
            return TransferOutcome.Failed(e.Message);
        }

        using (request)
            return await Transfer(request, statusFails: true, maxBytes).ConfigureAwait(false);
    }

    /// <summary>False once this instance was reset: outcomes that arrive later are dropped.</summary>
    internal bool IsLive => !life.IsCancellationRequested;

    private async Task Run(string url, string token, bool statusFails, Action<string>? onsuccess, Action<string>? onfalse, Func<HttpRequestMessage> create)
    {
        SecretMask.Remember(token);
        HttpRequestMessage request;
        try
        {
            request = create();
            Sign(request, url);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            // The step ends before sending; neither callback runs.
            console.Error("request not sent, bad URL " + url + ": " + e.Message);
            return;
        }

        TransferOutcome outcome;
        using (request)
            outcome = await Transfer(request, statusFails).ConfigureAwait(false);
        Loom.QueueOnMainThread(() => Deliver(outcome, statusFails, onsuccess, onfalse));
    }

    /// <summary>Fresh "ts" and "sign" for <paramref name="url"/>, just before sending; the URL on the wire stays unsigned.</summary>
    private static void Sign(HttpRequestMessage request, string url)
    {
        HttpUtil.GetSign(out var ts, out var sign, HttpUtil.CreateRequestUri(url, null, false));
        request.Headers.TryAddWithoutValidation(HttpUtil.VR_Timestamp, ts ?? "");
        request.Headers.TryAddWithoutValidation(HttpUtil.VR_Sign, sign ?? "");
    }

    private void Deliver(TransferOutcome outcome, bool isPost, Action<string>? onsuccess, Action<string>? onfalse)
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

            Toast.Instance?.ShowToast(NetworkFailureToast);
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

    private async Task<TransferOutcome> Transfer(HttpRequestMessage request, bool statusFails, long maxBytes = long.MaxValue)
    {
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, life.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (statusFails && status >= 400)
                return TransferOutcome.Failed($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength > maxBytes)
                return TransferOutcome.Failed(TooLarge(maxBytes));
            return await ReadBody(response, maxBytes).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (life.IsCancellationRequested)
        {
            return TransferOutcome.Dropped;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or NotSupportedException or InvalidOperationException)
        {
            return TransferOutcome.Failed(e.Message);
        }
    }

    private static string TooLarge(long maxBytes) => $"the body is larger than {maxBytes} bytes";

    private async Task<TransferOutcome> ReadBody(HttpResponseMessage response, long maxBytes)
    {
        var received = new MemoryStream();
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(life.Token).ConfigureAwait(false);
            // Read in pieces so a body without a declared length still stops at the limit.
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, life.Token).ConfigureAwait(false)) > 0)
            {
                // A peer-supplied URL must not fill memory: the transfer stops at the limit.
                if (received.Length + read > maxBytes)
                    return TransferOutcome.Failed(TooLarge(maxBytes));
                received.Write(buffer, 0, read);
            }

            return TransferOutcome.Received(received.ToArray(), (int)response.StatusCode, complete: true, "");
        }
        catch (OperationCanceledException) when (life.IsCancellationRequested)
        {
            return TransferOutcome.Dropped;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return TransferOutcome.Received(received.ToArray(), (int)response.StatusCode, complete: false, e.Message);
        }
    }
}

/// <summary>What a transfer came to: a body (maybe cut short), an error text, or nothing (abandoned).</summary>
internal sealed record TransferOutcome(bool Ok, byte[] Body, int Status, bool Complete, string Error, bool Abandoned)
{
    public static readonly TransferOutcome Dropped = new(false, [], 0, false, "", true);

    public string Text => Encoding.UTF8.GetString(Body);

    public static TransferOutcome Failed(string error) => new(false, [], 0, false, error, false);

    public static TransferOutcome Received(byte[] body, int status, bool complete, string error) =>
        new(true, body, status, complete, error, false);
}
