using System.Collections;
using System.Globalization;
using System.Text;

namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// The service's only log sink: one line per entry ("HH:mm:ss level: category message"), written
/// whole to a text writer. Ids, URLs, paths and frames come from outside, so every value put into a
/// message is escaped and cut to a short prefix before it reaches the line; a CR, ESC or other
/// control character can neither forge a line nor drive the terminal. Any thread.
/// </summary>
internal sealed class LineLoggerProvider(TextWriter output) : ILoggerProvider
{
    private readonly Lock writeLock = new();

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, this);

    public void Dispose()
    {
        lock (writeLock)
            output.Flush();
    }

    private void Write(string line)
    {
        lock (writeLock)
            output.Write(line);
    }

    private sealed class LineLogger(string category, LineLoggerProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // The logger factory has applied the level filters before an entry gets here.
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var line = new StringBuilder(128)
                .Append(DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append(' ')
                .Append(LevelName(logLevel)).Append(": ")
                .Append(category).Append(' ')
                .Append(LogText.Message(state, exception, formatter))
                .Append('\n');
            if (exception is not null)
            {
                // A stack trace keeps its lines, each indented, so none of them can pass for an entry of its own.
                foreach (var traceLine in exception.ToString().Split('\n'))
                    line.Append("    ").Append(LogText.Escape(traceLine.TrimEnd('\r'), LogText.MaxMessageChars)).Append('\n');
            }
            provider.Write(line.ToString());
        }

        private static string LevelName(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}

/// <summary>Turns log entries and outside text into text safe for one log line. Pure; any thread.</summary>
internal static class LogText
{
    /// <summary>Longest text kept of one value in a message (an id, a URL, a frame).</summary>
    public const int MaxValueChars = 160;

    /// <summary>Longest text kept of a message without a template, or of one line of a stack trace.</summary>
    public const int MaxMessageChars = 2000;

    private const string OriginalFormat = "{OriginalFormat}";

    /// <summary>
    /// The message of an entry: its template as written, each hole filled with its value escaped and
    /// cut; an entry without a template is escaped and cut whole.
    /// </summary>
    public static string Message<TState>(TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (state is IReadOnlyList<KeyValuePair<string, object?>> values
            && values.Count > 0 && values[^1] is { Key: OriginalFormat, Value: string template })
            return Fill(template, values);
        return Escape(formatter(state, exception), MaxMessageChars);
    }

    /// <summary>
    /// Cuts <paramref name="text"/> to <paramref name="max"/> characters (saying how many were left
    /// out) and writes control characters, line and paragraph separators and direction overrides as
    /// escapes: \r, \n, \t, \x1b, \u2028.
    /// </summary>
    public static string Escape(string text, int max)
    {
        var cut = text.Length > max ? CutAt(text, max) : text.Length;
        var clean = true;
        for (var i = 0; i < cut && clean; i++)
            clean = !NeedsEscape(text[i]);
        if (clean && cut == text.Length)
            return text;

        var result = new StringBuilder(cut + 16);
        for (var i = 0; i < cut; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
                result.Append(c);
            else if (c == '\r')
                result.Append("\\r");
            else if (c == '\n')
                result.Append("\\n");
            else if (c == '\t')
                result.Append("\\t");
            else if (c <= 0xFF)
                result.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            else
                result.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        if (cut < text.Length)
            result.Append("…(").Append((text.Length - cut).ToString(CultureInfo.InvariantCulture)).Append(" more)");
        return result.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < 0x20 || (c >= 0x7F && c <= 0x9F) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    // Never splits a surrogate pair.
    private static int CutAt(string text, int max) => char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;

    private static string Fill(string template, IReadOnlyList<KeyValuePair<string, object?>> values)
    {
        var result = new StringBuilder(template.Length + 32);
        var hole = 0;
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            if ((c == '{' || c == '}') && i + 1 < template.Length && template[i + 1] == c)
            {
                result.Append(c);
                i++;
                continue;
            }
            var close = c == '{' ? template.IndexOf('}', i + 1) : -1;
            if (close < 0)
            {
                result.Append(c);
                continue;
            }
            var holeText = template.AsSpan(i + 1, close - i - 1);
            var colon = holeText.IndexOf(':');
            var format = colon < 0 ? null : holeText[(colon + 1)..].ToString();
            var nameAndAlignment = colon < 0 ? holeText : holeText[..colon];
            var comma = nameAndAlignment.IndexOf(',');
            var alignment = comma >= 0 && int.TryParse(nameAndAlignment[(comma + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a) ? a : 0;
            // Values come in the order of their holes, the template itself last.
            var text = hole < values.Count - 1 ? Escape(Format(values[hole].Value, format), MaxValueChars) : "";
            hole++;
            result.Append(alignment >= 0 ? text.PadLeft(alignment) : text.PadRight(-alignment));
            i = close;
        }
        return result.ToString();
    }

    private static string Format(object? value, string? format) => value switch
    {
        null => "(null)",
        string s => s,
        IFormattable f => f.ToString(format, CultureInfo.InvariantCulture),
        IEnumerable e => string.Join(", ", e.Cast<object?>().Select(v => Format(v, format))),
        _ => value.ToString() ?? "",
    };
}
