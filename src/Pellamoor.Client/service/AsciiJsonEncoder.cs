using System.Text.Encodings.Web;

namespace Pellamoor.Service;

/// <summary>
/// Escapes exactly what the service's JSON escapes: the quote, the backslash and every character
/// outside printable ASCII (below 32 or above 126), the latter as \uXXXX (a character beyond the
/// basic plane as its surrogate pair). The framework's encoders also escape &lt; &gt; &amp; ' and +,
/// which the service does not. Stateless; any thread.
/// </summary>
public sealed class AsciiJsonEncoder : JavaScriptEncoder
{
    public static readonly AsciiJsonEncoder Instance = new();

    private AsciiJsonEncoder()
    {
    }

    // A character beyond the basic plane is two UTF-16 chars and becomes two escapes of six.
    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => NeedsEscape(unicodeScalar);

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            if (NeedsEscape(text[i]))
                return i;
        }

        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        // Every byte of a multi-byte UTF-8 sequence is above 127, so the first such byte starts the
        // first character to escape.
        for (var i = 0; i < utf8Text.Length; i++)
        {
            if (NeedsEscape(utf8Text[i]))
                return i;
        }

        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var output = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        string? shortForm = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\b' => "\\b",
            '\f' => "\\f",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            _ => null,
        };
        if (shortForm is not null)
            return TryWrite(shortForm, output, out numberOfCharactersWritten);
        if (!NeedsEscape(unicodeScalar))
        {
            if (output.Length < 1)
                return false;
            output[0] = (char)unicodeScalar;
            numberOfCharactersWritten = 1;
            return true;
        }

        if (unicodeScalar <= 0xFFFF)
            return TryWrite($"\\u{unicodeScalar:X4}", output, out numberOfCharactersWritten);
        var high = (char)(((unicodeScalar - 0x10000) >> 10) + 0xD800);
        var low = (char)(((unicodeScalar - 0x10000) & 0x3FF) + 0xDC00);
        return TryWrite($"\\u{(int)high:X4}\\u{(int)low:X4}", output, out numberOfCharactersWritten);
    }

    private static bool NeedsEscape(int c) => c < 32 || c > 126 || c == '"' || c == '\\';

    private static bool TryWrite(string text, Span<char> output, out int written)
    {
        written = 0;
        if (output.Length < text.Length)
            return false;
        text.CopyTo(output);
        written = text.Length;
        return true;
    }
}
