/*
 * Checks how OptionsParser.Parse turns an argument array into either typed options or an error
 * message, and how the help text is laid out. The parsed options hold typed properties as well as
 * the raw Values and Flags, so tests that compare a whole AppOptions pass it through Typed first.
 */
using Pellamoor.Desktop.Options;

namespace Pellamoor.Desktop.Tests.Options;

public class OptionsParserTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value", and the lone "-" must be taken as a value, not
        // as an option.
        var result = OptionsParser.Parse([
            "--data-dir", "/tmp/d", "--server=http://127.0.0.1:5000", "--font", "a b.ttf", "--capture=out.png",
            "--quit-after", "2.5", "--automation", "-", "--showcase",
        ]);

        Assert.True(result.Ok, result.Error);
        Assert.Equal("http://127.0.0.1:5000", result.Options!.Values["--server"]);
        Assert.Contains("--showcase", result.Options.Flags);
        Assert.Equal(new AppOptions
        {
            DataDir = "/tmp/d",
            Server = "http://127.0.0.1:5000",
            Font = "a b.ttf",
            Capture = "out.png",
            QuitAfter = 2.5,
            Automation = "-",
            Showcase = true,
        }, Typed(result.Options));
    }

    [Fact]
    public void No_arguments_is_the_plain_app()
    {
        Assert.Equal(new AppOptions(), Typed(OptionsParser.Parse([]).Options!));
    }

    /// <summary>
    /// The first string is the expected message and the rest become args. An empty value, as in
    /// "--capture=", counts as missing, and a bare word is reported as an unknown option.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option 'app.dll'", "app.dll")]
    [InlineData("option '--font' needs a value", "--font")]
    [InlineData("option '--capture' needs a value", "--capture=")]
    [InlineData("option '--showcase' takes no value", "--showcase=yes")]
    [InlineData("--quit-after needs a number of seconds, got 'soon'", "--quit-after", "soon")]
    [InlineData("--quit-after needs a number of seconds, got '-1'", "--quit-after", "-1")]
    [InlineData("--server needs an http:// or https:// URL, got 'ftp://x'", "--server", "ftp://x")]
    [InlineData("--server needs an http:// or https:// URL, got 'localhost'", "--server", "localhost")]
    public void Bad_arguments_are_named_in_the_error(string error, params string[] args)
    {
        var result = OptionsParser.Parse(args);

        Assert.False(result.Ok);
        Assert.Equal(error, result.Error);
    }

    [Fact]
    public void The_help_text_lists_every_option()
    {
        Assert.All(OptionsParser.Descriptors, option => Assert.Contains(option.Name, OptionsParser.Usage));
        Assert.True(OptionsParser.Parse(["-h"]).Options!.Help);
    }

    [Fact]
    public void Every_help_line_starts_in_one_column_after_a_gap_even_beside_the_longest_option()
    {
        var lines = OptionsParser.Usage.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).ToList();
        // Two leading spaces and a gap of two make the 4. If the longest option took 20
        // characters, descriptions would start at index 24, with 22 and 23 blank.
        var column = OptionsParser.Descriptors.Max(o => $"{o.Name} {o.Value}".TrimEnd().Length) + 4;

        Assert.All(lines, line => Assert.True(line[column - 2] == ' ' && line[column - 1] == ' ' && line[column] != ' ', line));
    }

    /// <summary>
    /// Swaps the raw collections for the shared empty ones, so equality rests on the typed
    /// properties. Ordinary .NET dictionaries and sets compare by reference, so equal contents
    /// would not be enough.
    /// </summary>
    private static AppOptions Typed(AppOptions options) => options with { Values = AppOptions.NoValues, Flags = AppOptions.NoFlags };

    [Fact]
    public void A_value_that_looks_like_an_option_is_still_the_value()
    {
        // "--capture --x.png" saves to a file of that name; values are taken by position.
        Assert.Equal("--x.png", OptionsParser.Parse(["--capture", "--x.png"]).Options!.Capture);
    }
}
