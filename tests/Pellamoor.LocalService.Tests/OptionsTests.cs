/*
 * Checks how the service's settings are read from arguments and environment variables, and how the
 * help text is laid out. One table of options drives the per-option theory, and its row count also
 * fixes how many lines the help may have, so a new option needs a row there. Most tests call the
 * loader in-process and hand it the environment as a dictionary. The last one starts the built
 * program and compares what it prints with the same help text.
 */
using System.Diagnostics;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Tests;

/// <summary>The service's options: each one parses, bad values are refused, and --help lists them all.</summary>
public sealed class OptionsTests
{
    /// <summary>
    /// The empty dictionary stands for an environment without variables, so what a test sees comes
    /// from its arguments or the defaults.
    /// </summary>
    private static LocalServiceOptions Load(params string[] args) => LocalServiceOptions.Load(args, new Dictionary<string, string?>());

    /// <summary>
    /// Each row holds the name without dashes, the raw text, a reader for the property and the
    /// parsed value expected. Lists are joined with "|" so that they compare as plain strings. Some
    /// values change on the way in: public-url gains a trailing slash, metrics-url loses its own,
    /// and bus drops the redis scheme.
    /// </summary>
    public static TheoryData<string, string, Func<LocalServiceOptions, object?>, object?> Options => new()
    {
        { "data-dir", "/tmp/x", o => o.DataDir, "/tmp/x" },
        { "urls", "http://0.0.0.0:5080", o => o.Urls, "http://0.0.0.0:5080" },
        { "public-url", "https://files.example/base", o => o.PublicUrl, "https://files.example/base/" },
        { "allowed-hosts", "a.example, b.example", o => string.Join("|", o.AllowedHosts), "a.example|b.example" },
        { "salt", "s", o => o.Salt, "s" },
        { "sms-code", "123456", o => o.SmsCode, "123456" },
        { "access-token-lifetime", "60", o => o.AccessTokenLifetime, TimeSpan.FromMinutes(1) },
        { "refresh-token-lifetime", "3600", o => o.RefreshTokenLifetime, TimeSpan.FromHours(1) },
        { "free-messages", "0", o => o.FreeMessages, 0 },
        { "service-wechat-id", "kf_01", o => o.ServiceWeChatId, "kf_01" },
        { "service-phone", "400-100-2000", o => o.ServicePhone, "400-100-2000" },
        { "quick-login-phones", "13800000001,13800000002", o => string.Join("|", o.QuickLoginPhones), "13800000001|13800000002" },
        { "upload-rate", "5", o => o.UploadsPerMinute, 5 },
        { "upload-quota-mb", "7", o => o.UploadQuotaMegabytes, 7 },
        { "keep-alive-interval", "2.5", o => o.KeepAliveInterval, TimeSpan.FromSeconds(2.5) },
        { "demo", "off", o => o.Demo, false },
        { "demo-read-delay", "2", o => o.DemoReadDelay, TimeSpan.FromSeconds(2) },
        { "demo-reply-delay", "4", o => o.DemoReplyDelay, TimeSpan.FromSeconds(4) },
        { "gift-effects", "off", o => o.GenerateGiftEffects, false },
        { "echo", "on", o => o.EnableEcho, true },
        { "chat-rate", "2.5", o => o.ChatRate, 2.5 },
        { "chat-burst", "7", o => o.ChatBurst, 7 },
        { "mailbox-limit", "50", o => o.MailboxLimit, 50 },
        { "mailbox-share", "5", o => o.MailboxShare, 5 },
        { "sms-request-rate", "7", o => o.SmsRequestsPerMinute, 7 },
        { "sms-check-rate", "8", o => o.SmsChecksPerMinute, 8 },
        { "store", "postgres", o => o.Store, StoreEngine.Postgres },
        { "postgres", "Host=127.0.0.1;Database=p", o => o.PostgresConnection, "Host=127.0.0.1;Database=p" },
        { "writers", "8", o => o.Writers, 8 },
        { "bus", "redis://127.0.0.1:6380", o => o.Bus, "127.0.0.1:6380" },
        { "metrics-url", "http://127.0.0.1:9464/", o => o.MetricsUrl, "http://127.0.0.1:9464" },
        { "log-level", "warning", o => o.LogLevel, Microsoft.Extensions.Logging.LogLevel.Warning },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Each_option_sets_its_value_and_is_listed_by_help(string name, string value, Func<LocalServiceOptions, object?> read, object? expected)
    {
        Assert.Equal(expected, read(Load("--" + name, value)));
        // The variable's name is derived from the option's: upload-quota-mb becomes
        // PELLAMOOR_UPLOAD_QUOTA_MB. Both ways in must give the same value.
        Assert.Equal(expected, read(LocalServiceOptions.Load([], new Dictionary<string, string?> { ["PELLAMOOR_" + name.Replace('-', '_').ToUpperInvariant()] = value })));
        // The space after the name matters: without it the line for --demo-read-delay would also
        // satisfy the search for --demo.
        Assert.Contains(LocalServiceOptions.HelpText().Split('\n'), line => line.TrimStart().StartsWith("--" + name + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void Limits_have_defaults_from_the_embedded_settings()
    {
        // These defaults, 30 and 100, differ from the 5 and 7 in the table, so a row there cannot
        // pass on a default.
        var options = Load();
        Assert.Equal(30, options.UploadsPerMinute);
        Assert.Equal(100, options.UploadQuotaMegabytes);
        Assert.Null(options.PublicUrl);
    }

    /// <summary>
    /// The message must name the option so that the user knows which one to correct. The bus needs
    /// the redis scheme and an explicit port; metrics-url needs plain http, an explicit port other
    /// than 0 and no path, though the table shows that a bare trailing slash is accepted.
    /// </summary>
    [Theory]
    [InlineData("public-url", "ftp://files.example/")]
    [InlineData("public-url", "files.example")]
    [InlineData("public-url", "http://files.example/?q=1")]
    [InlineData("upload-rate", "0")]
    [InlineData("upload-quota-mb", "-1")]
    [InlineData("upload-quota-mb", "lots")]
    [InlineData("store", "mysql")]
    [InlineData("bus", "127.0.0.1:6379")]
    [InlineData("bus", "redis://127.0.0.1")]
    [InlineData("bus", "http://127.0.0.1:6379")]
    [InlineData("metrics-url", "http://127.0.0.1")]
    [InlineData("metrics-url", "http://127.0.0.1:0")]
    [InlineData("metrics-url", "https://127.0.0.1:9464")]
    [InlineData("metrics-url", "http://127.0.0.1:9464/metrics")]
    public void Bad_values_are_refused_with_the_option_named(string name, string value) =>
        Assert.Contains(name, Assert.Throws<ArgumentException>(() => Load("--" + name, value)).Message);

    [Fact]
    public void Variables_of_the_app_that_share_the_prefix_are_left_alone_while_an_unknown_argument_is_refused()
    {
        // The first two variables match no option and must not throw; the third does, and must
        // still be read beside them.
        var options = LocalServiceOptions.Load([], new Dictionary<string, string?>
        {
            ["PELLAMOOR_SERVER"] = "http://elsewhere.example/",
            ["PELLAMOOR_NATIVE_APP"] = "/opt/pellamoor/Pellamoor",
            ["PELLAMOOR_CHAT_RATE"] = "3",
        });
        Assert.Equal(3, options.ChatRate);
        Assert.Contains("server", Assert.Throws<ArgumentException>(() => Load("--server", "http://elsewhere.example/")).Message);
    }

    [Fact]
    public void Help_lists_every_option_one_a_line_in_aligned_columns()
    {
        var lines = LocalServiceOptions.HelpText().Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).ToList();
        // The extra line is --help itself, which sets no value and so has no row in the table.
        Assert.Equal(Options.Count + 1, lines.Count);
        Assert.Contains(lines, l => l.StartsWith("  --help ", StringComparison.Ordinal));
        // Every description starts in the same column, after at least two spaces.
        var column = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^  --\S+( \S+)?\s{2,}").Length).Distinct().ToList();
        // The match covers the indent, the name, an optional value word and the padding, so its
        // length is the column where the description starts. A line that breaks the pattern gives
        // length 0 and shows up as a second column.
        Assert.Single(column);
        // If no line matched, the shared column would be 0, where the indent's space makes this
        // fail.
        Assert.All(lines, l => Assert.NotEqual(' ', l[column[0]]));
    }

    [Fact]
    public async Task The_service_program_prints_the_help_and_exits_with_0()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pellamoor.LocalService.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [dll, "--help"]) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting for the exit, because a child blocked on a
        // full pipe would never exit.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        Assert.Equal(LocalServiceOptions.HelpText(), output);
    }
}
