using System.Buffers.Binary;
using System.Text;

namespace Pellamoor.Realtime;

/// <summary>
/// The binary envelope every chat cache file holds: a stream header, one string object (its UTF-8
/// length as a 7-bit prefix, then the bytes) and an end marker. Integers little-endian. Stored on
/// disk: the layout does not change. Any thread.
/// </summary>
public static class CacheEnvelope
{
    private const byte StreamHeader = 0x00;
    private const byte StringObject = 0x06;
    private const byte MessageEnd = 0x0B;
    private const int RootId = 1;
    private const int NoHeaders = -1;
    private const int MajorVersion = 1;
    private const int MinorVersion = 0;
    private const int ObjectId = 1;

    /// <summary>Bytes before the length prefix.</summary>
    private const int PrefixSize = 22;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The most bytes an envelope puts before its text: the fixed part and a 5-byte length prefix.</summary>
    public const int MaxHeaderSize = PrefixSize + 5;

    /// <summary>Writes <paramref name="text"/> in the envelope to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Write(stream, StrictUtf8.GetBytes(text));
    }

    /// <summary>Writes the UTF-8 text <paramref name="bytes"/> in the envelope to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[MaxHeaderSize];
        stream.Write(header[..WriteHeader(header, bytes.Length)]);
        stream.Write(bytes);
        stream.WriteByte(MessageEnd);
    }

    /// <summary>
    /// Puts the envelope around <paramref name="length"/> bytes of text that lie at
    /// <see cref="MaxHeaderSize"/> in <paramref name="buffer"/>: the header right before the text,
    /// the end marker right after it (the buffer needs that one byte more). The text is not moved,
    /// so a file's JSON can be written straight into the buffer it is saved from.
    /// </summary>
    /// <returns>Where the whole envelope lies in <paramref name="buffer"/>.</returns>
    public static Range WrapInPlace(Span<byte> buffer, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(buffer.Length, MaxHeaderSize + length + 1, nameof(buffer));
        var start = MaxHeaderSize - HeaderSizeOf(length);
        WriteHeader(buffer[start..], length);
        buffer[MaxHeaderSize + length] = MessageEnd;
        return start..(MaxHeaderSize + length + 1);
    }

    /// <summary>The size of the envelope of <paramref name="length"/> bytes of text.</summary>
    public static int SizeOf(int length) => HeaderSizeOf(length) + length + 1;

    private static int HeaderSizeOf(int length)
    {
        var prefix = 1;
        for (var rest = (uint)length >> 7; rest != 0; rest >>= 7)
            prefix++;
        return PrefixSize + prefix;
    }

    // The stream header and the string object's head, then the length: 7 bits a byte, lowest group
    // first, the high bit set on every byte but the last. Returns the bytes written.
    private static int WriteHeader(Span<byte> destination, int length)
    {
        destination[0] = StreamHeader;
        BinaryPrimitives.WriteInt32LittleEndian(destination[1..], RootId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[5..], NoHeaders);
        BinaryPrimitives.WriteInt32LittleEndian(destination[9..], MajorVersion);
        BinaryPrimitives.WriteInt32LittleEndian(destination[13..], MinorVersion);
        destination[17] = StringObject;
        BinaryPrimitives.WriteInt32LittleEndian(destination[18..], ObjectId);
        var position = PrefixSize;
        var rest = (uint)length;
        for (; rest >= 0x80; rest >>= 7)
            destination[position++] = (byte)(rest | 0x80);
        destination[position++] = (byte)rest;
        return position;
    }

    /// <summary>The envelope of <paramref name="text"/> as bytes.</summary>
    public static byte[] Encode(string text)
    {
        using var memory = new MemoryStream();
        Write(memory, text);
        return memory.ToArray();
    }

    /// <summary>The string of an envelope.</summary>
    /// <exception cref="InvalidDataException">The bytes are not exactly one envelope.</exception>
    public static string Decode(ReadOnlySpan<byte> data)
    {
        var (start, length) = Locate(data);
        try
        {
            return StrictUtf8.GetString(data.Slice(start, length));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("cache file text is not UTF-8: " + e.Message, e);
        }
    }

    /// <summary>
    /// Where the text of an envelope lies in <paramref name="data"/>, without decoding it (the JSON
    /// reader takes UTF-8 as it is, and checks it).
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not exactly one envelope.</exception>
    public static (int Start, int Length) Locate(ReadOnlySpan<byte> data)
    {
        if (data.Length < PrefixSize + 2)
            throw new InvalidDataException($"cache file too short ({data.Length} bytes)");
        ReadOnlySpan<byte> header = [StreamHeader, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, StringObject, 1, 0, 0, 0];
        if (!data[..PrefixSize].SequenceEqual(header))
            throw new InvalidDataException("cache file header does not match");

        var position = PrefixSize;
        var length = 0L;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28 || position >= data.Length)
                throw new InvalidDataException("cache file length prefix is malformed");
            var b = data[position++];
            length |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                break;
        }

        if (length > int.MaxValue || position + length + 1 != data.Length)
            throw new InvalidDataException($"cache file length {length} does not match its size {data.Length}");
        if (data[^1] != MessageEnd)
            throw new InvalidDataException("cache file end marker is missing");
        return (position, (int)length);
    }
}
