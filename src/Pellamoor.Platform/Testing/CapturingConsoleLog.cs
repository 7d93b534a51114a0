using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Testing;

/// <summary>A console log that keeps every line, for tests that assert a line was written. Any thread.</summary>
public sealed class CapturingConsoleLog : IConsoleLog
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public void Write(LogLevel level, string message)
    {
        lock (gate)
            lines.Add((level, message));
    }

    /// <summary>A copy of the lines written so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (gate)
                return lines.ToArray();
        }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    /// <summary>Some line contains <paramref name="fragment"/> (at <paramref name="level"/> when given).</summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

    /// <summary>Some line is exactly <paramref name="message"/> (at <paramref name="level"/> when given).</summary>
    public bool Has(string message, LogLevel? level = null) =>
        Lines.Any(l => l.Message == message && (level is null || l.Level == level));

    public void Clear()
    {
        lock (gate)
            lines.Clear();
    }
}
