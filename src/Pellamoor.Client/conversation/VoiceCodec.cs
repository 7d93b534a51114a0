using System.Buffers.Binary;
using System.IO.Compression;

namespace Pellamoor.Conversation;

/// <summary>
/// The voice payload: signed 16-bit little-endian PCM, one sample per two bytes, no header, compressed
/// into one gzip member. Both directions use it, so the bytes here are the wire format. Any thread.
/// </summary>
public static class VoiceCodec
{
    /// <summary>The rate voice is recorded and played at.</summary>
    public const int Frequency = 8000;

    /// <summary>A recording's longest length in seconds.</summary>
    public const int MaxSeconds = 15;

    /// <summary>
    /// The largest uncompressed payload a received file may claim. A real recording is at most
    /// 240 000 bytes; a larger claim in the gzip trailer is refused instead of allocated.
    /// </summary>
    public const int MaxPcmBytes = 4 * MaxSeconds * Frequency * 2;

    /// <summary>Each sample × 32767, truncated toward zero, its low 16 bits stored little-endian.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), unchecked((short)(int)(samples[i] * 32767f)));
        return bytes;
    }

    /// <summary>Each signed 16-bit little-endian value ÷ 32767 (an odd last byte is ignored).</summary>
    public static float[] FromPcm16(ReadOnlySpan<byte> bytes)
    {
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(i * 2, 2)) / 32767f;
        return samples;
    }

    /// <summary>One standard gzip member holding <paramref name="bytes"/>.</summary>
    public static byte[] CompressBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes);
        return output.ToArray();
    }

    /// <summary>
    /// The bytes of a gzip file: as many as its trailer's size field (the last four bytes, little-endian)
    /// says. A file too short for a trailer, one that claims more than <see cref="MaxPcmBytes"/>, one that
    /// holds fewer bytes than it claims, or corrupt data throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] Decompress(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 18)
            throw new InvalidDataException($"a voice file of {file.Length} bytes is too short for gzip");
        var size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(file.Length - 4));
        if (size > MaxPcmBytes)
            throw new InvalidDataException($"a voice file claims {size} bytes, more than {MaxPcmBytes}");
        var pcm = new byte[size];
        using var gzip = new GZipStream(new MemoryStream(file), CompressionMode.Decompress);
        var read = 0;
        while (read < pcm.Length)
        {
            var n = gzip.Read(pcm, read, pcm.Length - read);
            if (n == 0)
                throw new InvalidDataException($"a voice file holds {read} of the {size} bytes it claims");
            read += n;
        }

        return pcm;
    }
}
