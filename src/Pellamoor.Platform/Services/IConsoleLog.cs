/*
 * Reduces console logging to one method taking a level and a message, with a shorthand per level
 * that forwards to it.
 */
namespace Pellamoor.Platform.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The platform's console log. Safe to call from any thread.</summary>
public interface IConsoleLog
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Extension methods, so an implementer supplies only Write; a null log throws there.
/// </summary>
public static class ConsoleLogExtensions
{
    public static void Info(this IConsoleLog log, string message) => log.Write(LogLevel.Info, message);

    public static void Warning(this IConsoleLog log, string message) => log.Write(LogLevel.Warning, message);

    public static void Error(this IConsoleLog log, string message) => log.Write(LogLevel.Error, message);
}
