using System.Text.RegularExpressions;
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Service;

/// <summary>
/// Masks secrets in log text, so a log line can still be written whole: the string values of the JSON
/// members "token", "refreshToken" and "code" (a login reply, the SMS code, the refresh token sent as
/// "code"; the envelope's numeric "code" is left alone), the "token" and "code" parameters of a URL
/// query, and every value remembered with <see cref="Remember"/> (the salt, tokens in use).
/// Any thread.
/// </summary>
public static partial class SecretMask
{
    public const string Mask = "***";

    // Shorter values would mask ordinary numbers and words all over the log.
    private const int MinimumRememberedLength = 8;

    // The values remembered by the app running in this flow (its salt, its tokens).
    private sealed class Remembered
    {
        public readonly Lock Gate = new();
        public string[] Values = [];
    }

    private static Remembered State => AppScope.GetOrAdd(() => new Remembered());

    /// <summary>Masks <paramref name="secret"/> wherever it appears in later log text.</summary>
    public static void Remember(string? secret)
    {
        if (secret is null || secret.Length < MinimumRememberedLength)
            return;
        var state = State;
        lock (state.Gate)
        {
            if (Array.IndexOf(state.Values, secret) < 0)
                state.Values = [.. state.Values, secret];
        }
    }

    /// <summary>Forgets every remembered value (the composition root on dispose, tests).</summary>
    public static void Forget()
    {
        var state = State;
        lock (state.Gate)
            state.Values = [];
    }

    /// <summary><paramref name="text"/> with every secret replaced by <see cref="Mask"/>.</summary>
    public static string Apply(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        var masked = SecretMembers().Replace(text, "${head}" + Mask);
        masked = SecretParameters().Replace(masked, "${head}" + Mask);
        foreach (var secret in Volatile.Read(ref State.Values))
            masked = masked.Replace(secret, Mask, StringComparison.Ordinal);
        return masked;
    }

    [GeneratedRegex("""(?<head>"(?:token|refreshToken|code)"\s*:\s*")(?:[^"\\]|\\.)*(?=")""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretMembers();

    [GeneratedRegex("""(?<head>[?&](?:token|refreshToken|code)=)[^&#\s"]*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretParameters();
}
