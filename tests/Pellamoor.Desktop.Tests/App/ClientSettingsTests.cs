/*
 * Follows client settings from their three sources to a finished ClientConfig. FromFile,
 * FromEnvironment and FromCommandLine each yield values under the same short keys, Merge combines
 * them, and ToConfig checks the result and fills in what can be derived. Bad input comes back as
 * an error text beside the result, not as an exception. Tests that need a file write it to a
 * temporary directory that lives as long as the test instance.
 */
using System.Collections;
using Pellamoor.Desktop.App;
using Pellamoor.Desktop.Options;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Tests.App;

/// <summary>
/// xUnit builds a new instance for each test and each table row, so a file written by one case is
/// not there for the next.
/// </summary>
public sealed class ClientSettingsTests : IDisposable
{
    /// <summary>
    /// Long enough for ToConfig to accept: these 27 characters pass where the 5 of "short" are
    /// refused.
    /// </summary>
    private const string Salt = "FileSalt-0123456789abcdefgh";
    private readonly string directory = Path.Combine(Path.GetTempPath(), "pellamoor-settings-" + Guid.NewGuid().ToString("N"));

    public ClientSettingsTests() => Directory.CreateDirectory(directory);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// Uses the client's own settings file name and returns the full path, which the error messages
    /// are later searched for.
    /// </summary>
    private string WriteFile(string json)
    {
        var path = Path.Combine(directory, ClientSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Goes through the real option parser, so a misspelt option fails here with the parser's
    /// message. The result is keyed without the dashes: "--server" becomes "server".
    /// </summary>
    private static Dictionary<string, string> CommandLine(params string[] args)
    {
        var parsed = OptionsParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        return ClientSettings.FromCommandLine(parsed.Options!.Values);
    }

    /// <summary>
    /// The file column only decides whether a file is written; its server address is fixed in the
    /// JSON below. The last row shows that the command line is enough by itself.
    /// </summary>
    [Theory]
    [InlineData("file", null, null, "http://file.example:1/")]
    [InlineData("file", "http://env.example:2/", null, "http://env.example:2/")]
    [InlineData("file", "http://env.example:2/", "http://cli.example:3/", "http://cli.example:3/")]
    [InlineData(null, null, "http://cli.example:3/", "http://cli.example:3/")]
    public void The_command_line_wins_over_the_environment_and_the_environment_over_the_file(string? file, string? environment, string? commandLine, string expected)
    {
        var fromFile = file is null ? new Dictionary<string, string>() : ClientSettings.FromFile(WriteFile("""{"server":"http://file.example:1/","salt":"FileSalt-0123456789abcdefgh"}"""), true).Values;
        var env = new Hashtable();
        if (environment is not null)
            env["PELLAMOOR_SERVER"] = environment;
        var cli = commandLine is null ? CommandLine() : CommandLine("--server", commandLine, "--salt", Salt);

        // Sources go in from weakest to strongest, and a later one replaces an earlier one key by
        // key. With port 1 in the file and port 2 in the environment, port 2 remains.
        var merged = ClientSettings.Merge(fromFile, ClientSettings.FromEnvironment(env), cli);

        Assert.Equal(expected, merged["server"]);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", "ws://127.0.0.1:5080/ws")]
    [InlineData("http://chat.example/api/", "ws://chat.example:80/ws")]
    [InlineData("https://chat.example:8443/", "wss://chat.example:8443/ws")]
    public void Without_a_chat_url_it_follows_the_servers_host_and_port(string server, string chat)
    {
        var (config, _, error) = ClientSettings.ToConfig(new Dictionary<string, string> { ["server"] = server, ["salt"] = Salt });

        Assert.Null(error);
        Assert.Equal(chat, config!.ChatUrl);
    }

    /// <summary>
    /// Gives each setting a value of its own, so two that were swapped would show. The server alone
    /// is changed on the way, by the added slash, and the given chat address is kept instead of a
    /// derived one.
    /// </summary>
    [Fact]
    public void Every_setting_reaches_the_client_and_the_server_gets_its_slash()
    {
        var values = CommandLine(
            "--server", "http://127.0.0.1:9", "--chat-url", "ws://127.0.0.1:7/chat", "--salt", Salt,
            "--quick-login-phone", "13900000000", "--wechat-app-id", "wx1", "--android-package-name", "a.b",
            "--service-wechat-id", "kefu", "--service-phone", "400", "--policy-base-url", "http://p/",
            "--account-security-url", "http://s/", "--about-us-url", "http://u/");

        var (config, missing, error) = ClientSettings.ToConfig(values);

        Assert.Null(error);
        // Nothing is reported as missing because the optional settings are all given too.
        Assert.Empty(missing);
        Assert.Equal(
            new ClientConfig
            {
                ServerUrl = "http://127.0.0.1:9/",
                ChatUrl = "ws://127.0.0.1:7/chat",
                Salt = Salt,
                QuickLoginPhone = "13900000000",
                WeChatAppId = "wx1",
                AndroidPackageName = "a.b",
                ServiceWeChatId = "kefu",
                ServicePhone = "400",
                PolicyBaseUrl = "http://p/",
                AccountSecurityUrl = "http://s/",
                AboutUsUrl = "http://u/",
            },
            config);
    }

    [Theory]
    [InlineData("salt", "no salt")]
    [InlineData("server", "no server")]
    public void A_missing_server_or_salt_is_an_error_that_names_it(string left, string message)
    {
        var values = new Dictionary<string, string> { ["server"] = "http://127.0.0.1:9/", ["salt"] = Salt };
        // Starts from a pair that would be accepted and takes one away, so the error can only come
        // from the setting left out.
        values.Remove(left);

        var (config, _, error) = ClientSettings.ToConfig(values);

        Assert.Null(config);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_short_salt_is_refused()
    {
        var (config, _, error) = ClientSettings.ToConfig(new Dictionary<string, string> { ["server"] = "http://127.0.0.1:9/", ["salt"] = "short" });
        Assert.Null(config);
        Assert.Contains("salt", error);
    }

    /// <summary>
    /// Covers a wrong top-level type, a value that is no string, a key the client does not know and
    /// text that is not JSON. The unknown key is refused so that a typo such as "sever" does not
    /// pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "one JSON object")]
    [InlineData("""{"server": 5}""", "must be a string")]
    [InlineData("""{"sever": "http://x/"}""", "unknown setting")]
    [InlineData("{ not json", "cannot be read")]
    public void A_broken_settings_file_is_an_error_naming_the_file(string json, string message)
    {
        var path = WriteFile(json);

        // mustExist only excuses an absent file. One that exists but is broken is an error even
        // here, and the values are then empty, not partly filled.
        var (values, error) = ClientSettings.FromFile(path, mustExist: false);

        Assert.Empty(values);
        Assert.Contains(message, error);
        Assert.Contains(path, error);
    }

    [Fact]
    public void A_missing_default_file_is_no_values_but_a_missing_named_file_is_an_error()
    {
        // This name is never written, so the same path serves both calls and only mustExist
        // differs.
        var path = Path.Combine(directory, "absent.json");
        Assert.Null(ClientSettings.FromFile(path, mustExist: false).Error);
        Assert.Contains("does not exist", ClientSettings.FromFile(path, mustExist: true).Error);
    }

    /// <summary>
    /// Blanks around the commas are ignored and the order of the list is kept. An empty text gives
    /// an empty list, not one nameless permission.
    /// </summary>
    [Theory]
    [InlineData("location", new[] { Permissions.FineLocation })]
    [InlineData("location, microphone,notifications", new[] { Permissions.FineLocation, Permissions.Microphone, Permissions.PostNotifications })]
    [InlineData("", new string[0])]
    public void A_grant_list_names_the_permissions_answered_in_advance(string list, string[] expected)
    {
        var (permissions, error) = ClientSettings.ParseGrant(list);
        Assert.Null(error);
        Assert.Equal(expected, permissions);
    }

    [Fact]
    public void An_unknown_permission_in_the_grant_list_is_an_error()
    {
        // One unknown name is enough for an error, even next to a valid one, and the error quotes
        // it.
        Assert.Contains("camera", ClientSettings.ParseGrant("location,camera").Error);
    }
}
