using System.Globalization;
using Pellamoor.Desktop.Input;

namespace Pellamoor.Desktop.Automation;

/// <summary>Thrown for a script line that is not a command; the message names the line.</summary>
internal sealed class AutomationSyntaxException(string message) : Exception(message);

/// <summary>
/// Reads automation lines. A line is a command word and its arguments separated by spaces; a path may
/// itself contain spaces (the last word of "longpress" and "scroll" is the number), and "type" takes
/// the rest of the line as it is. Blank lines and lines starting with "#" are skipped. Stateless.
/// </summary>
internal static class AutomationParser
{
    /// <summary>The command on <paramref name="text"/>, or null for a blank or comment line.</summary>
    public static AutomationCommand? ParseLine(string text, int line)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            return null;

        var space = trimmed.IndexOf(' ');
        var word = space < 0 ? trimmed : trimmed[..space];
        var rest = space < 0 ? "" : trimmed[(space + 1)..].Trim();

        switch (word.ToLowerInvariant())
        {
            case "tap":
                return new(AutomationKind.Tap, line, trimmed, Path: Required(rest, "a node path", word, line));
            case "tapif":
                return new(AutomationKind.TapIf, line, trimmed, Path: Required(rest, "a node path", word, line));
            case "longpress":
                {
                    var (path, seconds) = PathAndNumber(rest, word, line, "SECONDS");
                    if (seconds < 0)
                        throw Error(line, $"{word} needs a duration of 0 seconds or more, got {seconds.ToString(CultureInfo.InvariantCulture)}");
                    return new(AutomationKind.LongPress, line, trimmed, Path: path, Number: seconds);
                }

            case "press":
                return new(AutomationKind.Press, line, trimmed, Path: Required(rest, "a node path", word, line));
            case "release":
                return NoArguments(AutomationKind.Release);
            case "scroll":
                {
                    var (path, dy) = PathAndNumber(rest, word, line, "DY");
                    return new(AutomationKind.Scroll, line, trimmed, Path: path, Number: dy);
                }

            case "type":
                // The text after the single separating space, kept as it is (inner and trailing spaces count).
                var typed = space < 0 ? "" : text.TrimStart()[(space + 1)..];
                if (typed.Length == 0)
                    throw Error(line, "type needs a text");
                return new(AutomationKind.Type, line, trimmed, Argument: typed);
            case "key":
                if (!KeyChord.TryParse(Required(rest, "a key name", word, line), out var chord))
                    throw Error(line, $"unknown key '{rest}' (Escape, Enter, BackSpace, Delete, Tab, Left, Right, Up, Down, Home, End, Shift+Tab, Ctrl+A, Ctrl+C, Ctrl+V, Ctrl+X, Ctrl+F)");
                return new(AutomationKind.Key, line, trimmed, Argument: rest, Key: chord);
            case "wait":
                var wait = Number(Required(rest, "a number of seconds", word, line), word, line);
                if (wait < 0)
                    throw Error(line, $"wait needs 0 seconds or more, got {rest}");
                return new(AutomationKind.Wait, line, trimmed, Number: wait);
            case "waitfor":
                return WaitFor(rest, trimmed, line, AutomationKind.WaitFor, word);
            case "waitgone":
                return WaitFor(rest, trimmed, line, AutomationKind.WaitGone, word);
            case "background":
                return NoArguments(AutomationKind.Background);
            case "foreground":
                return NoArguments(AutomationKind.Foreground);
            case "capture":
                return new(AutomationKind.Capture, line, trimmed, Argument: Required(rest, "a PNG file name", word, line));
            case "dump":
                return new(AutomationKind.Dump, line, trimmed, Argument: Required(rest, "a file name", word, line));
            case "quit":
                return NoArguments(AutomationKind.Quit);
            default:
                throw Error(line, $"unknown command '{word}'");
        }

        AutomationCommand NoArguments(AutomationKind kind) =>
            rest.Length == 0 ? new(kind, line, trimmed) : throw Error(line, $"{word} takes no arguments, got '{rest}'");
    }

    /// <summary>Parses a whole script; the first bad line throws.</summary>
    public static IReadOnlyList<AutomationCommand> ParseScript(IEnumerable<string> lines)
    {
        var commands = new List<AutomationCommand>();
        var number = 0;
        foreach (var text in lines)
        {
            number++;
            if (ParseLine(text, number) is { } command)
                commands.Add(command);
        }

        return commands;
    }

    /// <summary>How long a waitfor or waitgone without SECONDS waits before it gives up.</summary>
    public const double DefaultWaitForSeconds = 30;

    // "waitfor PATH [TEXT] [SECONDS]" and "waitgone PATH [TEXT] [SECONDS]": the path is the first word
    // (paths have no spaces), a last word that is a number is the time limit, and what lies between is
    // the text. A text in double quotes keeps its spaces and may itself be a number ("waitfor **/Badge "3"").
    private static AutomationCommand WaitFor(string rest, string source, int line, AutomationKind kind, string word)
    {
        word = word.ToLowerInvariant();
        var path = Required(rest, "a node path", word, line);
        var space = path.IndexOf(' ');
        if (space < 0)
            return new(kind, line, source, Path: path, Number: DefaultWaitForSeconds);
        var tail = path[(space + 1)..].TrimStart();
        path = path[..space];

        string? text;
        var seconds = DefaultWaitForSeconds;
        if (tail.StartsWith('"'))
        {
            var close = tail.IndexOf('"', 1);
            if (close < 0)
                throw Error(line, $"{word}: the text's closing quote is missing");
            text = tail[1..close];
            var after = tail[(close + 1)..].Trim();
            if (after.Length > 0)
                seconds = Number(after, word, line);
        }
        else
        {
            var lastSpace = tail.LastIndexOf(' ');
            var last = lastSpace < 0 ? tail : tail[(lastSpace + 1)..];
            if (double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out var limit) && double.IsFinite(limit))
            {
                seconds = limit;
                text = lastSpace < 0 ? null : tail[..lastSpace].TrimEnd();
            }
            else
            {
                text = tail;
            }
        }

        if (seconds < 0)
            throw Error(line, $"{word} needs a time limit of 0 seconds or more, got {seconds.ToString(CultureInfo.InvariantCulture)}");
        return new(kind, line, source, Path: path, Argument: text, Number: seconds);
    }

    private static string Required(string rest, string what, string word, int line) =>
        rest.Length > 0 ? rest : throw Error(line, $"{word} needs {what}");

    private static (string Path, double Number) PathAndNumber(string rest, string word, int line, string numberName)
    {
        var lastSpace = rest.LastIndexOf(' ');
        if (lastSpace < 0)
            throw Error(line, $"{word} needs PATH {numberName}");
        return (rest[..lastSpace].TrimEnd(), Number(rest[(lastSpace + 1)..], word, line));
    }

    private static double Number(string text, string word, int line)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw Error(line, $"{word}: '{text}' is not a number");
        return value;
    }

    private static AutomationSyntaxException Error(int line, string message) => new($"automation line {line}: {message}");
}
