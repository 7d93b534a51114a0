namespace Pellamoor.Realtime;

/// <summary>
/// The sensitive-word filter. Until the word list is built in, text passes unchanged. Any thread.
/// </summary>
public static class SensitiveWordUtil
{
    /// <summary>The text with every sensitive word masked.</summary>
    public static string ReplaceSensitiveWords(string text) => text ?? "";
}
