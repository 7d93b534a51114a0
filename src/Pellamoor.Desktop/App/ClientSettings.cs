using System.Collections;
using System.Text.Json;
using Pellamoor.Protocol;

namespace Pellamoor.Desktop.App;

/// <summary>One value the client needs: its key in the settings file, its option and its environment variable.</summary>
internal sealed record SettingDescriptor(string Key, string Option, string Variable, string Description);

/// <summary>
/// The client's settings from three sources — the command line, the environment and a settings file
/// (pellamoor.json in the data directory, or the file of --config) — with the command line winning over
/// the environment and the environment over the file. No value has a default here: what is missing
/// stays missing, except the chat URL, which follows the server when not given. Stateless; any thread.
/// </summary>
internal static class ClientSettings
{
    public const string FileName = "pellamoor.json";

    public static readonly SettingDescriptor Server = new("server", "--server", "PELLAMOOR_SERVER", "the API server's base URL");
    public static readonly SettingDescriptor ChatUrl = new("chatUrl", "--chat-url", "PELLAMOOR_CHAT_URL", "the chat endpoint (default: the server's host and port with ws and /ws)");
    public static readonly SettingDescriptor Salt = new("salt", "--salt", "PELLAMOOR_SALT", "the signing salt shared with the server");
    public static readonly SettingDescriptor QuickLoginPhone = new("quickLoginPhone", "--quick-login-phone", "PELLAMOOR_QUICK_LOGIN_PHONE", "the phone number of the quick entry");
    public static readonly SettingDescriptor WeChatAppId = new("weChatAppId", "--wechat-app-id", "PELLAMOOR_WECHAT_APP_ID", "the WeChat application id");
    public static readonly SettingDescriptor AndroidPackageName = new("androidPackageName", "--android-package-name", "PELLAMOOR_ANDROID_PACKAGE_NAME", "the Android package name");
    public static readonly SettingDescriptor ServiceWeChatId = new("serviceWeChatId", "--service-wechat-id", "PELLAMOOR_SERVICE_WECHAT_ID", "the customer-service WeChat id");
    public static readonly SettingDescriptor ServicePhone = new("servicePhone", "--service-phone", "PELLAMOOR_SERVICE_PHONE", "the customer-service phone number");
    public static readonly SettingDescriptor PolicyBaseUrl = new("policyBaseUrl", "--policy-base-url", "PELLAMOOR_POLICY_BASE_URL", "the base URL of the policy pages");
    public static readonly SettingDescriptor AccountSecurityUrl = new("accountSecurityUrl", "--account-security-url", "PELLAMOOR_ACCOUNT_SECURITY_URL", "the account-security page");
    public static readonly SettingDescriptor AboutUsUrl = new("aboutUsUrl", "--about-us-url", "PELLAMOOR_ABOUT_US_URL", "the about-us page");
    public static readonly SettingDescriptor Grant = new("grant", "--grant", "PELLAMOOR_GRANT", "permissions granted in advance: location,microphone,notifications");
    public static readonly SettingDescriptor Location = new("location", "--location", "PELLAMOOR_LOCATION", "the device position as LNG,LAT in degrees (east and north positive)");

    public static readonly IReadOnlyList<SettingDescriptor> All =
    [
        Server, ChatUrl, Salt, QuickLoginPhone, WeChatAppId, AndroidPackageName, ServiceWeChatId, ServicePhone,
        PolicyBaseUrl, AccountSecurityUrl, AboutUsUrl, Grant, Location,
    ];

    /// <summary>The option that names another settings file.</summary>
    public const string ConfigOption = "--config";

    /// <summary>The host's option table entries of every client setting and of --config.</summary>
    public static IEnumerable<Options.OptionDescriptor> OptionDescriptors =>
        All.Where(s => s != Server)
            .Select(s => new Options.OptionDescriptor(s.Option, "VALUE", s.Description))
            .Append(new Options.OptionDescriptor(ConfigOption, "FILE", $"read the settings from FILE instead of DATA-DIR/{FileName}"));

    /// <summary>The values given on the command line (the host's parsed options, by option name).</summary>
    public static Dictionary<string, string> FromCommandLine(IReadOnlyDictionary<string, string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var setting in All)
        {
            if (options.TryGetValue(setting.Option, out var value) && value.Length > 0)
                values[setting.Key] = value;
        }

        return values;
    }

    /// <summary>The values set in the environment (empty variables count as not set).</summary>
    public static Dictionary<string, string> FromEnvironment(IDictionary environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var setting in All)
        {
            if (environment[setting.Variable] is string { Length: > 0 } value)
                values[setting.Key] = value;
        }

        return values;
    }

    /// <summary>
    /// The values of a settings file: one JSON object of strings under the keys of <see cref="All"/>.
    /// A missing file gives no values; a file that is not such an object is an error naming the file.
    /// </summary>
    public static (Dictionary<string, string> Values, string? Error) FromFile(string path, bool mustExist)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return (values, mustExist ? $"settings file '{path}' does not exist" : null);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (values, $"settings file '{path}' must hold one JSON object");
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var setting = All.FirstOrDefault(s => s.Key == member.Name);
                if (setting is null)
                    return (values, $"settings file '{path}': unknown setting \"{member.Name}\"");
                if (member.Value.ValueKind != JsonValueKind.String)
                    return (values, $"settings file '{path}': \"{member.Name}\" must be a string");
                if (member.Value.GetString() is { Length: > 0 } value)
                    values[setting.Key] = value;
            }

            return (values, null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return (values, $"settings file '{path}' cannot be read: {e.Message}");
        }
    }

    /// <summary>The sources in rising precedence: file, then environment, then command line.</summary>
    public static Dictionary<string, string> Merge(
        IReadOnlyDictionary<string, string> file,
        IReadOnlyDictionary<string, string> environment,
        IReadOnlyDictionary<string, string> commandLine)
    {
        var merged = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var source in new[] { file, environment, commandLine })
        {
            foreach (var (key, value) in source)
                merged[key] = value;
        }

        return merged;
    }

    /// <summary>
    /// The chat endpoint that goes with <paramref name="serverUrl"/>: its host and port with scheme
    /// "ws" ("wss" for https) and path "/ws"; null when the server URL is not an http URL.
    /// </summary>
    public static string? DefaultChatUrl(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return null;
        var scheme = uri.Scheme == "https" ? "wss" : "ws";
        var host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.DnsSafeHost + "]" : uri.Host;
        return $"{scheme}://{host}:{uri.Port}{ChatEndpoint.Path}";
    }

    /// <summary>A server URL with the "/" every endpoint path is appended to.</summary>
    public static string WithTrailingSlash(string serverUrl) => serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";

    /// <summary>
    /// The client settings from the merged values. A missing server, chat URL or salt is an error;
    /// the other values may be absent for now (the screens that use them come later) and are empty then.
    /// </summary>
    public static (ClientConfig? Config, IReadOnlyList<string> Missing, string? Error) ToConfig(IReadOnlyDictionary<string, string> values)
    {
        if (!values.TryGetValue(Server.Key, out var server))
            return (null, [], $"no server: give {Server.Option} URL, {Server.Variable}, or \"{Server.Key}\" in the settings file");
        server = WithTrailingSlash(server);
        var chat = values.GetValueOrDefault(ChatUrl.Key) ?? DefaultChatUrl(server);
        if (chat is null)
            return (null, [], $"server URL '{server}' is not an http URL");
        if (!values.TryGetValue(Salt.Key, out var salt))
            return (null, [], $"no salt: give {Salt.Option} TEXT, {Salt.Variable}, or \"{Salt.Key}\" in the settings file");

        var missing = All.Where(s => s != Grant && s != Location && !values.ContainsKey(s.Key) && s != ChatUrl).Select(s => s.Key).ToList();
        string Get(SettingDescriptor setting) => values.GetValueOrDefault(setting.Key) ?? "";
        var config = new ClientConfig
        {
            ServerUrl = server,
            ChatUrl = chat,
            Salt = salt,
            QuickLoginPhone = Get(QuickLoginPhone),
            WeChatAppId = Get(WeChatAppId),
            AndroidPackageName = Get(AndroidPackageName),
            ServiceWeChatId = Get(ServiceWeChatId),
            ServicePhone = Get(ServicePhone),
            PolicyBaseUrl = Get(PolicyBaseUrl),
            AccountSecurityUrl = Get(AccountSecurityUrl),
            AboutUsUrl = Get(AboutUsUrl),
        };
        var problems = config.Problems();
        return problems.Count > 0 ? (null, missing, string.Join("; ", problems)) : (config, missing, null);
    }

    /// <summary>The permission names of a --grant list ("location,microphone,notifications").</summary>
    public static (IReadOnlyList<string> Permissions, string? Error) ParseGrant(string? list)
    {
        var result = new List<string>();
        if (string.IsNullOrWhiteSpace(list))
            return (result, null);
        foreach (var item in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var permission = item.ToLowerInvariant() switch
            {
                "location" => Platform.Services.Permissions.FineLocation,
                "microphone" => Platform.Services.Permissions.Microphone,
                "notifications" => Platform.Services.Permissions.PostNotifications,
                _ => null,
            };
            if (permission is null)
                return (result, $"--grant: unknown permission '{item}' (location, microphone, notifications)");
            result.Add(permission);
        }

        return (result, null);
    }
}
