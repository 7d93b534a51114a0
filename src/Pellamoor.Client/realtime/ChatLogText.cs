namespace Pellamoor.Realtime;

/// <summary>
/// What the log may say of chat traffic at Info level: ids, kinds and sizes, never what people wrote.
/// Pure; any thread.
/// </summary>
public static class ChatLogText
{
    /// <summary>The longest frame without chat contents that is logged whole.</summary>
    public const int MaxWholeFrame = 200;

    /// <summary>A sent or stored message: its id, type, sender, recipient and size.</summary>
    public static string Message(ChatMsg msg, int jsonLength)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return $"message {msg.id} type {msg.msgType} from {msg.from} to {msg.to}, {jsonLength} characters";
    }

    /// <summary>
    /// A received frame: whole when it carries no message contents and is short (keep-alives, send
    /// statuses, presence notices), else only its first key names and its size.
    /// </summary>
    public static string Frame(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= MaxWholeFrame && !text.Contains("\"content\"", StringComparison.Ordinal))
            return text;
        const string key = "\"command\":";
        var at = text.IndexOf(key, StringComparison.Ordinal);
        var digits = at < 0 ? "" : new string(text.AsSpan(at + key.Length).ToString().TakeWhile(char.IsAsciiDigit).ToArray());
        return $"[command {(digits.Length > 0 ? digits : "?")}, {text.Length} characters, contents not logged]";
    }
}
