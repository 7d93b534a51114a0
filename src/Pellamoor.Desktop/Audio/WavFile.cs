using System.Buffers.Binary;
using System.Text;

namespace Pellamoor.Desktop.Audio;

/// <summary>The samples of a 16-bit PCM WAV file, interleaved by channel. Immutable; any thread.</summary>
internal sealed class WavFile
{
    private const ushort PcmFormat = 1;
    private const ushort ExtensibleFormat = 0xFFFE;

    private WavFile(int frequency, int channels, float[] samples)
    {
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
    }

    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Reads <paramref name="path"/>; a file that is not 16-bit PCM WAV throws <see cref="InvalidDataException"/> saying why.</summary>
    public static WavFile Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"'{path}' is not a 16-bit PCM WAV file: {e.Message}", e);
        }
    }

    /// <summary>Parses the bytes of a WAV file; <see cref="InvalidDataException"/> names what is wrong.</summary>
    public static WavFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new InvalidDataException("no RIFF/WAVE header");

        (int Channels, int Frequency)? format = null;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            if (size > (uint)(bytes.Length - body))
                throw new InvalidDataException($"the '{Encoding.ASCII.GetString(bytes.Slice(offset, 4))}' chunk runs past the end of the file");
            var chunk = bytes.Slice(body, (int)size);
            if (Tag(bytes, offset, "fmt "))
            {
                format = ReadFormat(chunk);
            }
            else if (Tag(bytes, offset, "data"))
            {
                if (format is not { } f)
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                var frameBytes = f.Channels * 2;
                if (chunk.Length % frameBytes != 0)
                    throw new InvalidDataException($"the data chunk ({chunk.Length} bytes) does not hold whole frames of {frameBytes} bytes");
                var samples = new float[chunk.Length / 2];
                Pcm16.Decode(chunk, samples);
                return new WavFile(f.Frequency, f.Channels, samples);
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(format is null ? "no format chunk" : "no data chunk");
    }

    /// <summary>The sound as one channel (the channels averaged) at <paramref name="frequency"/> Hz.</summary>
    public float[] ToMono(int frequency)
    {
        var mono = Mixdown.ToMono(Samples, Channels);
        return frequency == Frequency ? mono : Resampler.Convert(mono, Frequency, frequency);
    }

    private static (int Channels, int Frequency) ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16)
            throw new InvalidDataException($"the format chunk is {chunk.Length} bytes, too short");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var frequency = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        // The extensible form names its real format in the first two bytes of its sub-format GUID.
        if (tag == ExtensibleFormat && chunk.Length >= 26)
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        if (tag != PcmFormat)
            throw new InvalidDataException($"format {tag} is not PCM");
        if (bits != 16)
            throw new InvalidDataException($"{bits}-bit samples, not 16-bit");
        if (channels == 0)
            throw new InvalidDataException("no channels");
        if (frequency is 0 or > 1_000_000)
            throw new InvalidDataException($"sample rate {frequency} Hz");
        return (channels, (int)frequency);
    }

    private static bool Tag(ReadOnlySpan<byte> bytes, int offset, string tag) =>
        bytes.Slice(offset, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag));
}
