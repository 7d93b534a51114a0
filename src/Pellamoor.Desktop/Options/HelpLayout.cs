using System.Text;

namespace Pellamoor.Desktop.Options;

/// <summary>
/// Lays out a help text's option table: the options in a left column as wide as the longest one plus
/// two spaces, every description starting in the same column and wrapped at word boundaries under it,
/// so no line is wider than <see cref="LineWidth"/> unless one word is. Stateless; any thread.
/// </summary>
internal static class HelpLayout
{
    public const int LineWidth = 100;
    private const string Indent = "  ";
    private const string Gap = "  ";

    public static string Table(IReadOnlyList<(string Option, string Help)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var column = Indent.Length + rows.Max(r => r.Option.Length) + Gap.Length;
        var text = new StringBuilder();
        foreach (var (option, help) in rows)
        {
            var lines = Wrap(help, Math.Max(LineWidth - column, 20));
            text.Append(Indent).Append(option.PadRight(column - Indent.Length)).Append(lines[0]).Append('\n');
            foreach (var more in lines.Skip(1))
                text.Append(' ', column).Append(more).Append('\n');
        }

        return text.ToString();
    }

    private static List<string> Wrap(string help, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in help.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }

        lines.Add(line.ToString());
        return lines;
    }
}
