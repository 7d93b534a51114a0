using System.Text;

namespace Pellamoor.Desktop.Tests.Audio;

/// <summary>Builds WAV files in memory, well-formed or broken in one chosen way.</summary>
internal static class WavBytes
{
    /// <summary>A WAV file of <paramref name="samples"/> (interleaved) as 16-bit PCM.</summary>
    public static byte[] Pcm16(int rate, int channels, IReadOnlyList<short> samples, ushort format = 1, ushort bits = 16, int? dataSize = null)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        writer.Write(0); // patched below
        writer.Write("WAVE"u8);
        writer.Write("LIST"u8); // a chunk readers must skip, odd-sized to test the padding
        writer.Write(3);
        writer.Write("abc\0"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write(format);
        writer.Write((ushort)channels);
        writer.Write(rate);
        writer.Write(rate * channels * bits / 8);
        writer.Write((ushort)(channels * bits / 8));
        writer.Write(bits);
        writer.Write("data"u8);
        writer.Write(dataSize ?? samples.Count * 2);
        foreach (var sample in samples)
            writer.Write(sample);
        writer.Flush();
        var bytes = stream.ToArray();
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>Writes a mono 16-bit WAV of <paramref name="samples"/> to a new temporary file.</summary>
    public static string WriteMono(string directory, int rate, IReadOnlyList<short> samples)
    {
        var path = Path.Combine(directory, $"sound-{rate}.wav");
        File.WriteAllBytes(path, Pcm16(rate, 1, samples));
        return path;
    }
}
