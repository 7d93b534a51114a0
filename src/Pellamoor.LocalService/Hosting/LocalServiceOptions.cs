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

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Seed and animate the demo users and the gift catalogue.</summary>
    public bool Demo { get; set; } = true;

    /// <summary>How often every chat connection receives a keep-alive frame.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Free messages a new account starts with.</summary>
    public int FreeMessages { get; set; } = 3;

    /// <summary>Phone numbers allowed to use the one-tap quick login.</summary>
    public IReadOnlyList<string> QuickLoginPhones { get; set; } = ["13800000000"];

    /// <summary>How long a demo user waits before marking a message read.</summary>
    public TimeSpan DemoReadDelay { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>How long a demo user waits before answering.</summary>
    public TimeSpan DemoReplyDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Generate the gift effect videos with ffmpeg when it is installed.</summary>
    public bool GenerateGiftEffects { get; set; } = true;

    /// <summary>Chat messages a user may send per second, on average.</summary>
    public double ChatRate { get; set; } = 20;

    /// <summary>Chat messages a user may send at once before <see cref="ChatRate"/> applies.</summary>
    public int ChatBurst { get; set; } = 60;

    /// <summary>Messages a recipient's mailbox holds at most; beyond it new messages to them are refused.</summary>
    public int MailboxLimit { get; set; } = 10000;

    /// <summary>Serve the bare WebSocket echo at /echo (benchmarks only).</summary>
    public bool EnableEcho { get; set; }

    /// <summary>Lowest level written to the console.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>The clock for expiries and time stamps; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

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
            if (value is not null && name.StartsWith("PELLAMOOR_", StringComparison.Ordinal))
                settings[NormaliseKey(name["PELLAMOOR_".Length..])] = value;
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

    private void Apply(string key, string value)
    {
        switch (key)
        {
            case "data-dir": DataDir = value; break;
            case "salt": Salt = value; break;
            case "sms-code": SmsCode = value.Length == 0 ? null : value; break;
            case "urls": Urls = value; break;
            case "access-token-lifetime": AccessTokenLifetime = Seconds(key, value); break;
            case "refresh-token-lifetime": RefreshTokenLifetime = Seconds(key, value); break;
            case "demo": Demo = OnOff(key, value); break;
            case "keep-alive-interval": KeepAliveInterval = Seconds(key, value); break;
            case "free-messages": FreeMessages = Count(key, value); break;
            case "quick-login-phones":
                QuickLoginPhones = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                break;
            case "demo-read-delay": DemoReadDelay = Seconds(key, value); break;
            case "demo-reply-delay": DemoReplyDelay = Seconds(key, value); break;
            case "gift-effects": GenerateGiftEffects = OnOff(key, value); break;
            case "echo": EnableEcho = OnOff(key, value); break;
            case "chat-rate": ChatRate = Positive(key, value); break;
            case "chat-burst": ChatBurst = Math.Max(1, Count(key, value)); break;
            case "mailbox-limit": MailboxLimit = Count(key, value); break;
            case "log-level":
                LogLevel = Enum.TryParse<LogLevel>(value, ignoreCase: true, out var level) && Enum.IsDefined(level)
                    ? level
                    : throw new ArgumentException($"Option '{key}' is one of {string.Join(", ", Enum.GetNames<LogLevel>())}, not '{value}'.");
                break;
            default: throw new ArgumentException($"Unknown option '{key}'.");
        }
    }

    private static TimeSpan Seconds(string key, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? TimeSpan.FromSeconds(s)
            : throw new ArgumentException($"Option '{key}' needs a positive number of seconds, not '{value}'.");

    private static double Positive(string key, string value) =>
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
