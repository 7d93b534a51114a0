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
        var shortForm = unicodeScalar switch
        {
            '"' => '"',
            '\\' => '\\',
            '\b' => 'b',
            '\f' => 'f',
            '\n' => 'n',
            '\r' => 'r',
            '\t' => 't',
            _ => '\0',
        };
        if (shortForm != '\0')
        {
            if (output.Length < 2)
                return false;
            output[0] = '\\';
            output[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }

        if (!NeedsEscape(unicodeScalar))
        {
            if (output.Length < 1)
                return false;
            output[0] = (char)unicodeScalar;
            numberOfCharactersWritten = 1;
            return true;
        }

        if (unicodeScalar <= 0xFFFF)
            return TryWriteEscape(unicodeScalar, output, ref numberOfCharactersWritten);
        var high = ((unicodeScalar - 0x10000) >> 10) + 0xD800;
        var low = ((unicodeScalar - 0x10000) & 0x3FF) + 0xDC00;
        if (output.Length < 12)
            return false;
        return TryWriteEscape(high, output, ref numberOfCharactersWritten)
            && TryWriteEscape(low, output[6..], ref numberOfCharactersWritten);
    }

    private static bool NeedsEscape(int c) => c < 32 || c > 126 || c == '"' || c == '\\';

    // Writes \uXXXX with upper-case hexadecimal digits.
    private static bool TryWriteEscape(int value, Span<char> output, ref int written)
    {
        if (output.Length < 6)
            return false;
        output[0] = '\\';
        output[1] = 'u';
        for (var i = 0; i < 4; i++)
            output[2 + i] = "0123456789ABCDEF"[(value >> (12 - 4 * i)) & 0xF];
        written += 6;
        return true;
    }
}
