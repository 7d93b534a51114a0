namespace Pellamoor.Shell;

/// <summary>
/// What of a failure's text a user is shown. The service words its refusals in Chinese and those are
/// shown as they are; a transport's or the platform's own error ("Connection refused (127.0.0.1:9)",
/// "The operation was canceled.") is for the log, so the user gets the page's Chinese words instead.
/// Pure; any thread.
/// </summary>
public static class FailureText
{
    /// <summary><paramref name="error"/> when it is a message for people (it has Chinese in it), else "".</summary>
    public static string Reason(string? error) =>
        !string.IsNullOrWhiteSpace(error) && error.Any(IsChinese) ? error : "";

    private static bool IsChinese(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' or >= '\uFF01' and <= '\uFF5E';

    /// <summary><paramref name="error"/> when it is a message for people, else <paramref name="fallback"/>.</summary>
    public static string Or(string? error, string fallback) => Reason(error) is { Length: > 0 } reason ? reason : fallback;
}
