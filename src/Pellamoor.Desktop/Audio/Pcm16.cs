using System.Buffers.Binary;

namespace Pellamoor.Desktop.Audio;

/// <summary>Conversion between float samples in [-1, 1] and 16-bit little-endian PCM. Stateless; any thread.</summary>
internal static class Pcm16
{
    /// <summary>The PCM bytes of <paramref name="samples"/>; values outside [-1, 1] are clipped.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), value);
        }

        return bytes;
    }

    /// <summary>Writes the samples of <paramref name="bytes"/> (whole samples only) into <paramref name="destination"/>.</summary>
    public static void Decode(ReadOnlySpan<byte> bytes, Span<float> destination)
    {
        var count = Math.Min(bytes.Length / 2, destination.Length);
        for (var i = 0; i < count; i++)
            destination[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]) / 32768f;
    }
}
