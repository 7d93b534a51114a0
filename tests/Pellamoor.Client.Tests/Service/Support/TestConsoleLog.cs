using Pellamoor.Platform.Services;

namespace Pellamoor.Client.Tests.Service.Support;

/// <summary>Keeps every console line so tests can look for (or rule out) what was logged. Any thread.</summary>
internal sealed class TestConsoleLog : IConsoleLog
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
                return lines.ToList();
        }
    }

    public string AllText => string.Join("\n", Lines.Select(l => l.Message));

    public void Write(LogLevel level, string message)
    {
        lock (lines)
            lines.Add((level, message));
    }

    public bool Has(LogLevel level, string message) => Lines.Contains((level, message));

    public bool Any(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>A clock that stands still at a given instant.</summary>
internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
