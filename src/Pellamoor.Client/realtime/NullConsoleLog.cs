using Pellamoor.Platform.Services;

namespace Pellamoor.Realtime;

/// <summary>A console log that drops every line (the store before the composition root gave it one). Any thread.</summary>
internal sealed class NullConsoleLog : IConsoleLog
{
    public static readonly NullConsoleLog Instance = new();

    public void Write(LogLevel level, string message)
    {
    }
}
