/*
 * Checks the escaping of log text at three levels: LogText.Escape alone, a LineLoggerProvider
 * writing to a LogCapture, and a running service whose log goes to a LogCapture. The last two
 * search the captured text for raw control characters as well as for the expected lines, so an
 * unescaped path shows up even where the wanted line is present. The final test covers when a
 * sign-in code may appear in the log.
 */
using Microsoft.Extensions.Logging;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>Log lines: outside text cannot forge a line or reach the terminal raw; secrets stay out.</summary>
public sealed class LoggingTests
{
    [Theory]
    [InlineData("plain 你好", "plain 你好")]
    [InlineData("a\rb", "a\\rb")]
    [InlineData("a\r\nfake line", "a\\r\\nfake line")]
    [InlineData("\u001b[31mred", "\\x1b[31mred")]
    [InlineData("nul\0tab\t", "nul\\x00tab\\t")]
    [InlineData("del\u007f c1\u009b", "del\\x7f c1\\x9b")]
    [InlineData("sep\u2028rtl\u202e", "sep\\u2028rtl\\u202e")]
    public void Control_characters_are_written_as_escapes(string text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text, 100));

    [Fact]
    public void Long_text_is_cut_to_a_prefix_that_says_how_much_was_left_out()
    {
        // The limit counts UTF-16 units. In the second text a cut at 3 would fall inside the
        // emoji's pair, so 2 of 5 units stay and 3 are reported.
        Assert.Equal("abcde…(3 more)", LogText.Escape("abcdefgh", 5));
        // A surrogate pair is never split.
        Assert.Equal("ab…(3 more)", LogText.Escape("ab\U0001F600c", 3));
    }

    [Fact]
    public void A_template_keeps_its_text_and_each_value_is_escaped_and_cut()
    {
        using var output = new LogCapture();
        using (var provider = new LineLoggerProvider(output))
        {
            var log = provider.CreateLogger("test");
            log.LogWarning("chat: frame from {UserId} ignored: {Frame} ({Size,5} bytes, {{literal}})", "1\r\n00:00:00 info: forged", new string('x', 1000), 42);
            log.LogError(new InvalidOperationException("boom\rback"), "failed {Path}", "/p\u001b");
        }
        var lines = output.Lines;
        var first = lines[0];
        // The limit for a value is 160 here, so 1000 characters leave 840 more. The width in
        // {Size,5} pads 42 with three spaces, and doubled braces come out single.
        Assert.Matches(@"^\d\d:\d\d:\d\d warn: test chat: frame from 1\\r\\n00:00:00 info: forged ignored: x{160}…\(840 more\) \(   42 bytes, \{literal\}\)$", first);
        Assert.EndsWith("fail: test failed /p\\x1b", lines[1]);
        // The exception follows on an indented line of its own, with its message escaped too.
        Assert.Contains("    System.InvalidOperationException: boom\\rback", lines[2]);
        Assert.DoesNotContain(output.Text, c => c is '\r' or '\u001b');
    }

    [Fact]
    public async Task A_carriage_return_in_the_chat_id_reaches_no_log_raw()
    {
        var log = new LogCapture();
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.LogOutput = log;
            o.LogLevel = LogLevel.Debug;
        });
        var api = service.NewClient();
        await api.SignIn("13900000401");
        // Percent-encoded, so the line break and escape character become real only when the
        // service decodes the query.
        var forged = "1%0D%0A00:00:00 info: forged%1B[2J";
        await Assert.ThrowsAnyAsync<Exception>(() => service.ConnectChat(api.Token, forged));

        Assert.Contains(log.Lines, l => l.Contains("refused a connection for id 1\\r\\n00:00:00 info: forged\\x1b[2J", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Text, c => c is '\r' or '\u001b');
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("00:00:00 info: forged", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null code makes the service generate one. It must show at Information and not at Warning,
    /// while a fixed code must not show even at Debug.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevel.Information, true)]
    [InlineData(null, LogLevel.Warning, false)]
    [InlineData("135791", LogLevel.Debug, false)]
    public async Task The_sms_code_is_logged_only_when_generated_and_only_at_information(string? fixedCode, LogLevel level, bool logged)
    {
        var log = new LogCapture();
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.SmsCode = fixedCode;
            o.LogOutput = log;
            o.LogLevel = level;
        });
        var api = service.NewClient();
        Assert.Equal(200, (await api.Post("api/v1/app/login/code/1/13900000402")).Code);

        var line = log.Lines.FirstOrDefault(l => l.Contains("sign-in code for 13900000402 is ", StringComparison.Ordinal));
        if (logged)
        {
            // Signing in with the code taken from the log proves that it is the one in force, not
            // just any six digits.
            var code = System.Text.RegularExpressions.Regex.Match(line ?? "", @"is (\d{6}) ").Groups[1].Value;
            Assert.Equal(200, (await api.Post("api/v1/app/login/login", new { code, phone = "13900000402" })).Code);
        }
        else
        {
            Assert.Null(line);
            Assert.DoesNotContain("135791", log.Text);
        }
    }
}
