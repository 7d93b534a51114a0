using System.Text.RegularExpressions;
using Pellamoor.Desktop.Options;
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.Desktop.Tests.Options;

/// <summary>The option tables of both programs' --help: one column for every description, wrapped lines under it.</summary>
public partial class HelpColumnsTests
{
    public static TheoryData<string> Programs => ["app", "service"];

    [Theory]
    [MemberData(nameof(Programs))]
    public void Every_description_starts_in_one_column_or_wraps_under_it(string program)
    {
        AssertAligned(HelpOf(program));
    }

    [Fact]
    public void A_long_description_wraps_at_word_boundaries_under_its_column()
    {
        var help = string.Join(' ', Enumerable.Repeat("every word of this long description stays whole while it wraps", 3));
        var text = HelpLayout.Table([("--a-rather-long-option-name VALUE", help), ("-x", "short")]);

        AssertAligned(text);
        var lines = text.TrimEnd('\n').Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= HelpLayout.LineWidth, l));
        var column = lines[^1].IndexOf("short", StringComparison.Ordinal);
        Assert.Equal(help, string.Join(' ', lines.SkipLast(1).Select(l => l[column..])));
    }

    [Fact]
    public void The_app_help_keeps_within_the_line_width()
    {
        Assert.All(OptionsParser.Usage.Split('\n'), l => Assert.True(l.Length <= HelpLayout.LineWidth, l));
    }

    private static string HelpOf(string program) => program == "app" ? OptionsParser.Usage : LocalServiceOptions.HelpText();

    /// <summary>
    /// The option table runs from the first line starting with "  -" to the next blank line. An option
    /// line has its option, at least two spaces and its description; any other line in the table
    /// continues the description above, starting exactly in the description column.
    /// </summary>
    private static void AssertAligned(string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var table = lines.SkipWhile(l => !l.StartsWith("  -", StringComparison.Ordinal)).TakeWhile(l => l.Length > 0).ToList();
        Assert.NotEmpty(table);
        int? column = null;
        foreach (var line in table)
        {
            int start;
            if (line.StartsWith("  -", StringComparison.Ordinal))
            {
                var match = OptionLine().Match(line);
                Assert.True(match.Success, $"option and description run together or the description is missing: '{line}'");
                start = match.Groups["help"].Index;
            }
            else
            {
                start = line.Length - line.TrimStart(' ').Length;
            }

            column ??= start;
            Assert.True(start == column, $"description at column {start}, not {column}: '{line}'");
        }
    }

    [GeneratedRegex(@"^  -\S+( [^\s-]\S*)? {2,}(?<help>\S)")]
    private static partial Regex OptionLine();
}
