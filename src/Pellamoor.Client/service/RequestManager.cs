using System.Text.Json.Nodes;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Service;

/// <summary>
/// The one client of the API server. Each operation builds its URL from <see cref="host"/> and the
/// endpoint path, sends through <see cref="HttpManager"/>, and turns the reply into the envelope or a
/// record for exactly one of the caller's two callbacks. A reply with code 600 (access token expired)
/// raises <see cref="OnTokenExpired"/> — except the reply to the renewal itself. Main loop only: every
/// operation starts there and every callback runs there.
/// </summary>
public sealed partial class RequestManager
{
    public const string DataNull = "data null";
    public const string TokenExpiredText = "600";

    /// <summary>The failure text of a request refused because an id in its path is not a plain id.</summary>
    public const string InvalidIdText = "无效的id";

    private static RequestManager? _Instance { get => AppScope.Find<RequestManager>(); set => AppScope.Put(value); }

    private readonly HttpManager http;
    private readonly IConsoleLog console;

    private RequestManager(string host, HttpManager http, IConsoleLog console)
    {
        this.host = host;
        this.http = http;
        this.console = console;
    }

    /// <summary>The API server's base URL, ending in "/".</summary>
    public string host { get; }

    /// <summary>
    /// The current access token, read at the moment of each call (the login manager's). Without it
    /// requests carry an empty token.
    /// </summary>
    public Func<string?>? TokenSource { get; set; }

    /// <summary>Where the diagnostic lines of refused replies go (the app's log file: text, is-error); none without it.</summary>
    public Action<string, bool>? Diagnostic { get; set; }

    /// <summary>
    /// Runs once for every reply with code 600, except the renewal's own and those to requests sent
    /// with an access token that has since been replaced: the login manager closes the real-time link
    /// here and renews the login.
    /// </summary>
    public Action? OnTokenExpired { get; set; }

    // The access token of the request whose reply is being handled (main loop only, set for the
    // duration of the reply callback), so a late 600 for a token already renewed starts nothing.
    private string? replyToken;

    /// <summary>Creates the single instance for the server of <paramref name="config"/>.</summary>
    public static RequestManager Init(ClientConfig config, HttpManager http, IConsoleLog console)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(console);
        if (!config.ServerUrl.EndsWith('/'))
            throw new ArgumentException("the server URL must end in \"/\"", nameof(config));
        _Instance = new RequestManager(config.ServerUrl, http, RedactingConsoleLog.Wrap(console));
        return _Instance;
    }

    /// <summary>The single instance.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run.</exception>
    public static RequestManager GetInstance() =>
        _Instance ?? throw new InvalidOperationException("RequestManager.Init has not run");

    /// <summary>Drops the single instance (the composition root on dispose, tests).</summary>
    public static void Reset() => _Instance = null;

    /// <summary>Starts <see cref="Download"/>.</summary>
    public void DownLoadFile(string url, Action<byte[]>? callback, Action<string>? onerror) =>
        _ = Download(url, callback, onerror);

    /// <summary>The same, refusing (through <paramref name="onerror"/>, logged) a body larger than <paramref name="maxBytes"/>.</summary>
    public void DownLoadFile(string url, long maxBytes, Action<byte[]>? callback, Action<string>? onerror) =>
        _ = Download(url, callback, onerror, maxBytes);

    /// <summary>The main loop replies are delivered on.</summary>
    internal MainLoop Loop => http.Loop;

    /// <summary>
    /// A plain GET of <paramref name="url"/> (no token, no signing, no toast). A connection error, an
    /// HTTP status of 400 and above, a body cut short or one longer than <paramref name="maxBytes"/>
    /// calls <paramref name="onerror"/>; otherwise the bytes go to <paramref name="callback"/>. Never
    /// faults.
    /// </summary>
    public async Task Download(string url, Action<byte[]>? callback, Action<string>? onerror, long maxBytes = long.MaxValue)
    {
        var outcome = await http.Loop.After(http.Fetch(url, maxBytes));
        if (!http.IsLive || outcome.Abandoned)
            return;
        try
        {
            if (!outcome.Ok)
            {
                console.Error("download failed " + url + ": " + outcome.Error);
                Invoke(onerror, outcome.Error);
                return;
            }

            var (mime, extension) = FileTypeSniffer.Sniff(outcome.Body);
            console.Info("mime:" + mime);
            console.Info("extensionName:" + extension);
            Invoke(callback, outcome.Body);
        }
        catch (Exception e)
        {
            // Nobody awaits this task: a failing callback is logged here or not at all.
            console.Error("download callback failed " + url + ": " + e);
        }
    }

    private string CurrentToken => TokenSource?.Invoke() ?? "";

    // --- sending -----------------------------------------------------------------------------------

    private static readonly IReadOnlyDictionary<string, string> EmptyForm = new Dictionary<string, string>();

    private void PostForm(string url, string token, Action<string> reply, Action<string>? onfalse) =>
        http.SendPost(url, token, EmptyForm, SentWith(token, reply), Failure(onfalse));

    private void PostJson(string url, string token, string body, Action<string> reply, Action<string>? onfalse) =>
        http.SendPost(url, token, body, SentWith(token, reply), Failure(onfalse));

    private void Get(string url, string token, Action<string> reply, Action<string>? onfalse) =>
        http.SendGet(url, token, SentWith(token, reply), Failure(onfalse));

    /// <summary><paramref name="reply"/>, told which access token its request carried.</summary>
    private Action<string> SentWith(string token, Action<string> reply) =>
        body =>
        {
            var outer = replyToken;
            replyToken = token;
            try
            {
                reply(body);
            }
            finally
            {
                replyToken = outer;
            }
        };

    /// <summary>
    /// True, after logging and scheduling <paramref name="onfalse"/> with <see cref="InvalidIdText"/>,
    /// when <paramref name="value"/> is not a plain id: a value from a peer or a reply must not add
    /// path segments, a query or another host to a request, so nothing is sent.
    /// </summary>
    private bool RefusedInPath(string operation, string? value, Action<string>? onfalse)
    {
        if (PlainId.IsPlain(value))
            return false;
        console.Error(operation + " not sent: " + ServiceJson.Serialize(value) + " is not a plain id");
        http.Loop.Post(() => Invoke(onfalse, InvalidIdText));
        return true;
    }

    // The transport has shown its toast already; its error text goes straight to the caller.
    private static Action<string> Failure(Action<string>? onfalse) => error => Invoke(onfalse, error);

    // --- reply handling ----------------------------------------------------------------------------

    /// <summary>
    /// The envelope of <paramref name="body"/>, or none when the body is empty, not a JSON object or not
    /// an envelope. Logs the body; code 400 and 600 get their diagnostic lines, and 600 raises
    /// <see cref="OnTokenExpired"/> unless <paramref name="isRenewal"/>.
    /// </summary>
    internal RequestResult? RequestResultHandle(string body, string url, bool isRenewal = false)
    {
        var result = ReadEnvelope(body, out var reason);
        if (result is null)
        {
            console.Warning("no reply envelope from " + url + ": " + reason + "; " + BodyPrefix(body));
            return null;
        }

        console.Info($"reply {url}: code {result.code}, {body?.Length ?? 0} characters");

        switch (result.code)
        {
            case 400:
                Diagnostic?.Invoke(" case 400: case 400" + url, true);
                break;
            case 600:
                Diagnostic?.Invoke(" case 600: //token过期" + url, true);
                if (!isRenewal)
                    RaiseTokenExpired(url);
                break;
        }

        return result;
    }

    /// <summary>The most of a reply body a log line holds.</summary>
    public const int LoggedBodyPrefix = 160;

    /// <summary>A short prefix of <paramref name="body"/> and its length, for a log line: a reply may be megabytes.</summary>
    internal static string BodyPrefix(string? body)
    {
        if (string.IsNullOrEmpty(body))
            return "empty body";
        return body.Length <= LoggedBodyPrefix
            ? "body: " + body
            : $"body ({body.Length} characters): {body.AsSpan(0, LoggedBodyPrefix)}…";
    }

    private static RequestResult? ReadEnvelope(string? body, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(body))
        {
            reason = "empty body";
            return null;
        }

        if (!body.AsSpan().TrimStart().StartsWith("{"))
        {
            reason = "not a JSON object";
            return null;
        }

        return ServiceJson.TryDeserialize<RequestResult>(body, out var result, out reason) ? result : null;
    }

    private void RaiseTokenExpired(string url)
    {
        // A request sent before the login was renewed (or signed out) holds a token that is no
        // longer used: its 600 says nothing about the current one.
        if (!string.IsNullOrEmpty(replyToken) && replyToken != CurrentToken)
        {
            console.Error("600 for a replaced access token, no renewal: " + url);
            return;
        }

        try
        {
            OnTokenExpired?.Invoke();
        }
        catch (Exception e)
        {
            console.Error("token renewal not started: " + e);
        }
    }

    /// <summary>
    /// The data of <paramref name="result"/> as a <typeparamref name="T"/>, or none. An empty "list"
    /// member of an object is read as none rather than failing the conversion. The caller has checked the code.
    /// </summary>
    internal T? ResultDataHandler<T>(RequestResult? result)
        where T : class
    {
        if (result?.data is null)
            return null;
        if (result.data is JsonObject data)
        {
            if (data.ContainsKey("list"))
                ClearIfEmpty(data, "list");
        }
        else
        {
            console.Warning("请求解析错误：data is " + result.data.GetValueKind() + ", not an object");
        }

        return Convert<T>(result.data);
    }

    /// <summary>Like <see cref="ResultDataHandler{T}"/> without the "list" step; <paramref name="emptyMember"/> gets the same fix.</summary>
    private T? RecordHandler<T>(RequestResult? result, string? emptyMember)
        where T : class
    {
        if (result?.data is null)
            return null;
        if (emptyMember is not null && result.data is JsonObject data)
            ClearIfEmpty(data, emptyMember);
        return Convert<T>(result.data);
    }

    private static void ClearIfEmpty(JsonObject data, string member)
    {
        if (data[member] is JsonArray { Count: 0 } or JsonObject { Count: 0 })
            data[member] = null;
    }

    private T? Convert<T>(JsonNode data)
        where T : class
    {
        var text = ServiceJson.Write(data);
        if (ServiceJson.TryDeserialize<T>(text, out var value, out var error))
            return value;
        console.Warning(typeof(T).Name + " not read: " + error + "; " + BodyPrefix(text));
        return null;
    }

    // --- result kinds ------------------------------------------------------------------------------
    // Every kind reads the envelope's code: only 200 is a success. A refusal (the service answers
    // HTTP 200 with code 400 and a reason) goes to the failure callback with the service's message,
    // so no page reports it as done.

    /// <summary>
    /// The envelope when its code is 200, else null with the failure text: <paramref name="prefix"/>
    /// and the service's message, or "data null" without an envelope.
    /// </summary>
    private RequestResult? Accepted(string body, string url, string prefix, out string failure, bool isRenewal = false)
    {
        var result = RequestResultHandle(body, url, isRenewal);
        failure = "";
        if (result is { code: 200 })
            return result;
        failure = result is null ? DataNull : Refusal(prefix + (string.IsNullOrEmpty(result.message) ? result.code.ToString(System.Globalization.CultureInfo.InvariantCulture) : result.message));
        return null;
    }

    // The failure texts that carry a service's refusal, by identity: the same text object reaches the
    // page, which shows a refusal but not a transport failure (the transport showed its own toast).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, object> Refusals = new();

    private static string Refusal(string text)
    {
        if (text.Length == 0)
            return text;
        // A fresh copy, so an interned constant never counts as a refusal wherever else it is used.
        var own = new string(text.AsSpan());
        Refusals.AddOrUpdate(own, Refusals);
        return own;
    }

    /// <summary>
    /// True when <paramref name="failure"/>, a failure callback's text, is the service's refusal (its
    /// reason, to be shown), not a transport failure or an unreadable reply.
    /// </summary>
    public static bool IsRefusal(string? failure) => failure is not null && Refusals.TryGetValue(failure, out _);

    /// <summary>The envelope of code 200; else the service's message ("data null" without an envelope).</summary>
    private Action<string> AsEnvelope(string url, Action<RequestResult?>? onsuccess, Action<string>? onfalse) =>
        body =>
        {
            if (Accepted(body, url, "", out var failure) is { } result)
                Invoke(onsuccess, result);
            else
                Invoke(onfalse, failure);
        };

    /// <summary>Success on code 200; else the envelope's message ("data null" without one), or always "data null".</summary>
    private Action<string> AsCode200(string url, bool messageOnFailure, Action<RequestResult>? onsuccess, Action<string>? onfalse) =>
        body =>
        {
            if (Accepted(body, url, "", out var failure) is { } result)
                Invoke(onsuccess, result);
            else
                Invoke(onfalse, messageOnFailure ? failure : DataNull);
        };

    /// <summary>The data of a code-200 envelope converted to <typeparamref name="T"/>; else the service's message, or "data null".</summary>
    private Action<string> AsData<T>(string url, Action<T>? onsuccess, Action<string>? onfalse)
        where T : class =>
        body =>
        {
            var result = Accepted(body, url, "", out var failure);
            Deliver(result is null ? null : ResultDataHandler<T>(result), onsuccess, onfalse, result is null ? failure : DataNull);
        };

    /// <summary>The data of a code-200 envelope converted to <typeparamref name="T"/>, else <paramref name="prefix"/> and the envelope's message ("data null" without one).</summary>
    private Action<string> AsRecord<T>(string url, string prefix, Action<T>? onsuccess, Action<string>? onfalse, string? emptyMember = null)
        where T : class =>
        body =>
        {
            var result = Accepted(body, url, prefix, out var failure);
            var record = result is null ? null : RecordHandler<T>(result, emptyMember);
            Deliver(record, onsuccess, onfalse, result is null ? failure : prefix + result.message);
        };

    private static void Deliver<T>(T? record, Action<T>? onsuccess, Action<string>? onfalse, string failure)
        where T : class
    {
        if (record is LoginResult login)
        {
            SecretMask.Remember(login.token);
            SecretMask.Remember(login.refreshToken);
        }

        if (record is not null)
            Invoke(onsuccess, record);
        else
            Invoke(onfalse, failure);
    }

    private static void Invoke<T>(Action<T>? callback, T value) => callback?.Invoke(value);
}
