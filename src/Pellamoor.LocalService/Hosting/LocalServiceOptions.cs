using System.Globalization;
using System.Text.Json;

namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// Settings of one service instance. <see cref="Load"/> reads them in layers: the defaults in the
/// embedded appsettings.json, then PELLAMOOR_* environment variables, then "--key value" arguments.
/// A host that builds the object itself may leave <see cref="Salt"/> unset: the embedded default is
/// used. Plain data; not thread-safe while being filled, read-only once the service starts.
/// </summary>
public sealed class LocalServiceOptions
{
    /// <summary>Where the database and the files live. Created when missing.</summary>
    public string DataDir { get; set; } = "pellamoor-service-data";

    /// <summary>Signing salt shared with the client; null means the embedded default.</summary>
    public string? Salt { get; set; }

    /// <summary>When set, every SMS code is this text; otherwise codes are random and logged.</summary>
    public string? SmsCode { get; set; }

    /// <summary>Address to listen on; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// Base of the file URLs in replies, ending in "/"; null means the address the service listens on.
    /// Never taken from a request, so a client cannot make the service hand out URLs of another host.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>Host header values the service answers; empty means the public URL's host and the loopback names.</summary>
    public IReadOnlyList<string> AllowedHosts { get; set; } = [];

    /// <summary>Uploads one user may make per minute (a burst of as many, then one every 60/N s).</summary>
    public int UploadsPerMinute { get; set; } = 30;

    /// <summary>Megabytes of uploaded files one user may store.</summary>
    public int UploadQuotaMegabytes { get; set; } = 100;

    /// <summary>SMS codes one client address may ask for per minute (sign-in and account deletion together).</summary>
    public int SmsRequestsPerMinute { get; set; } = 5;

    /// <summary>SMS codes one client address may have checked per minute.</summary>
    public int SmsChecksPerMinute { get; set; } = 10;

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Seed and animate the demo users and the gift catalogue.</summary>
    public bool Demo { get; set; } = true;

    /// <summary>How often every chat connection receives a keep-alive frame.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Free messages a new account starts with.</summary>
    public int FreeMessages { get; set; } = 3;

    /// <summary>The customer-service WeChat id the service's users are given.</summary>
    public string ServiceWeChatId { get; set; } = "pellamoor_kefu";

    /// <summary>The customer-service phone number the service's users are given.</summary>
    public string ServicePhone { get; set; } = "400-800-0000";

    /// <summary>Phone numbers allowed to use the one-tap quick login.</summary>
    public IReadOnlyList<string> QuickLoginPhones { get; set; } = ["13800000000"];

    /// <summary>How long a demo user waits before marking a message read.</summary>
    public TimeSpan DemoReadDelay { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>How long a demo user waits before answering.</summary>
    public TimeSpan DemoReplyDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Generate the gift effect videos with ffmpeg when it is installed.</summary>
    public bool GenerateGiftEffects { get; set; } = true;

    /// <summary>Chat writer lanes side by side with --store postgres (0: the default); SQLite always has one.</summary>
    public int Writers { get; set; }

    /// <summary>Chat messages a user may send per second, on average.</summary>
    public double ChatRate { get; set; } = 20;

    /// <summary>Chat messages a user may send at once before <see cref="ChatRate"/> applies.</summary>
    public int ChatBurst { get; set; } = 60;

    /// <summary>Messages a recipient's mailbox holds at most; beyond it new messages to them are refused.</summary>
    public int MailboxLimit { get; set; } = 10000;

    /// <summary>
    /// Entries one sender may hold in one recipient's mailbox, so no one sender (a free one least of
    /// all) can fill it and shut everybody else out.
    /// </summary>
    public int MailboxShare { get; set; } = 1000;

    /// <summary>Serve the bare WebSocket echo at /echo (benchmarks only).</summary>
    public bool EnableEcho { get; set; }

    /// <summary>Lowest level written to the log.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>Which engine keeps the data: SQLite in the data directory, or a shared PostgreSQL.</summary>
    public StoreEngine Store { get; set; } = StoreEngine.Sqlite;

    /// <summary>The PostgreSQL connection string (with <see cref="StoreEngine.Postgres"/>); never logged.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>The Redis the processes of one service share chat frames through ("redis://HOST:PORT"); null: one process.</summary>
    public string? Bus { get; set; }

    /// <summary>
    /// Where the Prometheus metrics are served ("http://HOST:PORT", path /metrics), on a listener of
    /// their own so the public address never shows them; null: no metrics are exported.
    /// </summary>
    public string? MetricsUrl { get; set; }

    /// <summary>Where log lines go; null is standard output. Tests read the lines from here.</summary>
    public TextWriter? LogOutput { get; set; }

    /// <summary>The clock for expiries and time stamps; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// A socket already bound to the address of <see cref="Urls"/> and listening, which the server
    /// takes over (and closes when it stops) instead of binding its own; see <see cref="LocalServiceHost.Begin"/>.
    /// </summary>
    internal System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>Builds options from the embedded defaults, the environment and the arguments.</summary>
    public static LocalServiceOptions Load(string[] args, IDictionary<string, string?>? environment = null)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in EmbeddedDefaults())
            settings[key] = value;

        var env = environment ?? Environment.GetEnvironmentVariables()
            .Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => e.Value as string);
        foreach (var (name, value) in env)
        {
            if (value is null || !name.StartsWith("PELLAMOOR_", StringComparison.Ordinal))
                continue;
            // The app's own settings share the prefix (PELLAMOOR_SERVER, PELLAMOOR_SCALE, …): a
            // variable that names none of the service's options is the app's, not a mistake.
            var key = NormaliseKey(name["PELLAMOOR_".Length..]);
            if (Entries.Any(e => e.Name == key))
                settings[key] = value;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"Unexpected argument '{arg}'; options look like --name value.", nameof(args));
            var equals = arg.IndexOf('=');
            if (equals > 0)
            {
                settings[NormaliseKey(arg[2..equals])] = arg[(equals + 1)..];
            }
            else
            {
                if (i + 1 >= args.Length)
                    throw new ArgumentException($"Option '{arg}' needs a value.", nameof(args));
                settings[NormaliseKey(arg[2..])] = args[++i];
            }
        }

        var options = new LocalServiceOptions();
        foreach (var (key, value) in settings)
            options.Apply(key, value);
        return options;
    }

    /// <summary>The salt to use: the configured one, else the embedded default.</summary>
    internal string ResolveSalt()
    {
        var salt = Salt ?? EmbeddedDefaults().GetValueOrDefault("salt");
        if (string.IsNullOrEmpty(salt))
            throw new InvalidOperationException("No signing salt configured (appsettings.json 'salt' or --salt).");
        return salt;
    }

    /// <summary>
    /// Every option, in the order --help lists them: its name, what its value looks like, what it
    /// does, and how it is applied. Parsing and the help text both read this table, so an option
    /// cannot exist without being listed.
    /// </summary>
    internal static readonly IReadOnlyList<OptionEntry> Entries =
    [
        new("data-dir", "DIR", "where the database and the files live (created when missing)", (o, k, v) => o.DataDir = v),
        new("urls", "URL", "address to listen on; port 0 picks a free port (default http://127.0.0.1:0)", (o, k, v) => o.Urls = v),
        new("public-url", "URL", "base of the file URLs in replies (default: the listening address)", (o, k, v) => o.PublicUrl = AbsoluteBase(k, v)),
        new("allowed-hosts", "LIST", "Host header values answered, comma-separated, \"*\" for any (default: the hosts of --urls and --public-url, and the loopback names)",
            (o, k, v) => o.AllowedHosts = List(v)),
        new("salt", "TEXT", "signing salt shared with the client (default: the built-in one)", (o, k, v) => o.Salt = v),
        new("sms-code", "CODE", "every SMS code is CODE (default: random codes, logged at Information)", (o, k, v) => o.SmsCode = v.Length == 0 ? null : v),
        new("sms-request-rate", "N", "SMS codes one client address may ask for per minute (default 5)", (o, k, v) => o.SmsRequestsPerMinute = Positive(k, v)),
        new("sms-check-rate", "N", "SMS codes one client address may have checked per minute (default 10)", (o, k, v) => o.SmsChecksPerMinute = Positive(k, v)),
        new("access-token-lifetime", "SECONDS", "how long an access token lives (default 7200)", (o, k, v) => o.AccessTokenLifetime = Seconds(k, v)),
        new("refresh-token-lifetime", "SECONDS", "how long a refresh token lives (default 30 days)", (o, k, v) => o.RefreshTokenLifetime = Seconds(k, v)),
        new("free-messages", "N", "free messages a new account starts with (default 3)", (o, k, v) => o.FreeMessages = Count(k, v)),
        new("service-wechat-id", "ID", "the customer-service WeChat id given to users (default pellamoor_kefu)", (o, k, v) => o.ServiceWeChatId = v),
        new("service-phone", "NUMBER", "the customer-service phone number given to users (default 400-800-0000)", (o, k, v) => o.ServicePhone = v),
        new("quick-login-phones", "LIST", "phone numbers allowed to use the one-tap login, comma-separated", (o, k, v) => o.QuickLoginPhones = List(v)),
        new("upload-rate", "N", "uploads one user may make per minute (default 30)", (o, k, v) => o.UploadsPerMinute = Positive(k, v)),
        new("upload-quota-mb", "N", "megabytes of uploads one user may store (default 100)", (o, k, v) => o.UploadQuotaMegabytes = Positive(k, v)),
        new("keep-alive-interval", "SECONDS", "how often every chat connection gets a keep-alive frame (default 10)", (o, k, v) => o.KeepAliveInterval = Seconds(k, v)),
        new("demo", "on|off", "seed and animate the demo users (default on)", (o, k, v) => o.Demo = OnOff(k, v)),
        new("demo-read-delay", "SECONDS", "how long a demo user waits before marking a message read (default 1.5)", (o, k, v) => o.DemoReadDelay = Seconds(k, v)),
        new("demo-reply-delay", "SECONDS", "how long a demo user waits before answering (default 3)", (o, k, v) => o.DemoReplyDelay = Seconds(k, v)),
        new("gift-effects", "on|off", "generate the gift effect videos with ffmpeg when it is installed (default on)", (o, k, v) => o.GenerateGiftEffects = OnOff(k, v)),
        new("chat-rate", "N", "chat messages one user may send per second (default 20)", (o, k, v) => o.ChatRate = PositiveNumber(k, v)),
        new("chat-burst", "N", "chat messages one user may send at once before the rate applies (default 60)", (o, k, v) => o.ChatBurst = Math.Max(1, Count(k, v))),
        new("mailbox-limit", "N", "messages kept for one recipient until they are delivered (default 10000)", (o, k, v) => o.MailboxLimit = Count(k, v)),
        new("mailbox-share", "N", "of those, messages one sender may have waiting for one recipient (default 1000)", (o, k, v) => o.MailboxShare = Count(k, v)),
        new("echo", "on|off", "serve a bare WebSocket echo at /echo, for benchmarks (default off)", (o, k, v) => o.EnableEcho = OnOff(k, v)),
        new("store", "sqlite|postgres", "the engine that keeps the data (default sqlite, in the data directory)", (o, k, v) => o.Store = Engine(k, v)),
        new("postgres", "CONNECTION-STRING", "the PostgreSQL database with --store postgres, e.g. \"Host=127.0.0.1;Port=5432;Database=pellamoor;Username=pellamoor\"",
            (o, k, v) => o.PostgresConnection = v.Length == 0 ? null : v),
        new("writers", "N", "chat writers side by side with --store postgres, each with a share of the conversations (default 4; SQLite has one)",
            (o, k, v) => o.Writers = Math.Max(1, Count(k, v))),
        new("bus", "redis://HOST:PORT", "carry chat frames between the processes of one service through this Redis (default: one process)", (o, k, v) => o.Bus = RedisAddress(k, v)),
        new("metrics-url", "URL", "serve Prometheus metrics at URL/metrics on a listener of its own, e.g. http://127.0.0.1:9464 (default: off)", (o, k, v) => o.MetricsUrl = ListenAddress(k, v)),
        new("log-level", "LEVEL", $"lowest level logged: {string.Join(", ", Enum.GetNames<LogLevel>())} (default Information)", (o, k, v) => o.LogLevel = Level(k, v)),
    ];

    /// <summary>The text of --help: one option a line, values and descriptions in aligned columns.</summary>
    public static string HelpText()
    {
        var names = Entries.Select(s => $"  --{s.Name} {s.Value}").ToList();
        var width = names.Max(n => n.Length) + 2;
        var text = new System.Text.StringBuilder()
            .AppendLine("Usage: Pellamoor.LocalService [--option value | --option=value]...")
            .AppendLine()
            .AppendLine("Every option can also be set as an environment variable: --data-dir is PELLAMOOR_DATA_DIR.")
            .AppendLine()
            .AppendLine("Options:");
        for (var i = 0; i < Entries.Count; i++)
            text.Append(names[i].PadRight(width)).AppendLine(Entries[i].Help);
        text.Append("  --help".PadRight(width)).AppendLine("list the options and exit");
        return text.ToString();
    }

    private void Apply(string key, string value)
    {
        var entry = Entries.FirstOrDefault(s => s.Name == key) ?? throw new ArgumentException($"Unknown option '{key}'; --help lists them.");
        entry.Apply(this, key, value);
    }

    private static LogLevel Level(string key, string value) =>
        Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level) && Enum.IsDefined(level)
            ? level
            : throw new ArgumentException($"Option '{key}' is one of {string.Join(", ", Enum.GetNames<LogLevel>())}, not '{value}'.");

    private static StoreEngine Engine(string key, string value) => value.ToLowerInvariant() switch
    {
        "sqlite" => StoreEngine.Sqlite,
        "postgres" or "postgresql" => StoreEngine.Postgres,
        _ => throw new ArgumentException($"Option '{key}' is sqlite or postgres, not '{value}'."),
    };

    private static string? RedisAddress(string key, string value)
    {
        if (value.Length == 0)
            return null;
        return Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == "redis" && uri.Host.Length > 0 && uri.Port > 0
            && uri.AbsolutePath is "" or "/" && uri.Query.Length == 0
            ? $"{uri.Host}:{uri.Port.ToString(CultureInfo.InvariantCulture)}"
            : throw new ArgumentException($"Option '{key}' looks like redis://HOST:PORT, not '{value}'.");
    }

    private static string? ListenAddress(string key, string value)
    {
        if (value.Length == 0)
            return null;
        return Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.Host.Length > 0
            && !uri.IsDefaultPort && uri.Port > 0 && uri.AbsolutePath is "" or "/" && uri.Query.Length == 0
            ? $"http://{uri.Authority}"
            : throw new ArgumentException($"Option '{key}' looks like http://HOST:PORT, not '{value}'.");
    }

    private static string[] List(string value) => value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string AbsoluteBase(string key, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0
            ? uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/"
            : throw new ArgumentException($"Option '{key}' needs an absolute http or https URL without query, not '{value}'.");

    private static int Positive(string key, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"Option '{key}' needs a whole number above 0, not '{value}'.");

    private static TimeSpan Seconds(string key, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? TimeSpan.FromSeconds(s)
            : throw new ArgumentException($"Option '{key}' needs a positive number of seconds, not '{value}'.");

    private static double PositiveNumber(string key, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"Option '{key}' needs a positive number, not '{value}'.");

    private static int Count(string key, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"Option '{key}' needs a whole number of 0 or more, not '{value}'.");

    private static bool OnOff(string key, string value) => value.ToLowerInvariant() switch
    {
        "on" or "true" or "1" => true,
        "off" or "false" or "0" => false,
        _ => throw new ArgumentException($"Option '{key}' is on or off, not '{value}'."),
    };

    private static string NormaliseKey(string key) => key.ToLowerInvariant().Replace('_', '-');

    private static Dictionary<string, string> EmbeddedDefaults()
    {
        using var stream = typeof(LocalServiceOptions).Assembly
            .GetManifestResourceStream("Pellamoor.LocalService.appsettings.json")
            ?? throw new InvalidOperationException("The embedded appsettings.json is missing from the assembly.");
        using var doc = JsonDocument.Parse(stream);
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String)
                result[NormaliseKey(member.Name)] = member.Value.GetString()!;
        }
        return result;
    }
}

/// <summary>The engines the service keeps its data in.</summary>
public enum StoreEngine
{
    Sqlite,
    Postgres,
}

/// <summary>One command-line option: its name without "--", its value's placeholder, its help line, how it is set.</summary>
internal sealed record OptionEntry(string Name, string Value, string Help, Action<LocalServiceOptions, string, string> Apply);
