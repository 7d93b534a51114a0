using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// The console log on standard error: one "[info] …", "[warn] …" or "[error] …" line per entry,
/// whole lines even when several threads write at once. Any thread.
/// </summary>
public sealed class StderrConsoleLog : IConsoleLog
{
    private readonly object gate = new();
    private readonly TextWriter writer;

    public StderrConsoleLog()
        : this(Console.Error)
    {
    }

    /// <summary>Writes to <paramref name="writer"/> instead of standard error (tests).</summary>
    public StderrConsoleLog(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        this.writer = writer;
    }

    public void Write(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warn] ",
            _ => "[error] ",
        };
        var line = prefix + message;
        lock (gate)
        {
            writer.Write(line + "\n");
            writer.Flush();
        }
    }
}
