using Pellamoor.Platform.Services;

namespace Pellamoor.Service;

/// <summary>
/// A console log that masks secrets (<see cref="SecretMask"/>) before the platform's log sees a line.
/// Every manager of the client writes through one. Any thread.
/// </summary>
public sealed class RedactingConsoleLog : IConsoleLog
{
    private readonly IConsoleLog inner;

    private RedactingConsoleLog(IConsoleLog inner) => this.inner = inner;

    /// <summary><paramref name="log"/> itself when it already masks, else a masking wrapper of it.</summary>
    public static IConsoleLog Wrap(IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return log as RedactingConsoleLog ?? new RedactingConsoleLog(log);
    }

    public void Write(LogLevel level, string message) => inner.Write(level, SecretMask.Apply(message));
}
