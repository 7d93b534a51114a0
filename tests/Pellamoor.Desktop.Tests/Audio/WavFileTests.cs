/*
 * Checks that WAV bytes are parsed, mixed down to mono and resampled with the right values and
 * lengths, and that malformed files are refused with a message saying why. WavBytes.Pcm16 builds
 * the input in memory, so a test controls both the header fields and the samples. Valid files go
 * through WavFile.Parse and ToMono, while Resampler is also driven directly, as a whole and in
 * pieces. Only the last test touches the disk, because WavFile.Read adds the path to the message.
 */
using Pellamoor.Desktop.Audio;

namespace Pellamoor.Desktop.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// Scales a 16-bit value by 32768, so -32768 becomes exactly -1 and 32767 stays just under 1.
    /// </summary>
    private static float F(int pcm) => pcm / 32768f;

    [Fact]
    public void A_16_kHz_stereo_file_becomes_8000_Hz_mono_by_averaging_channels_and_sample_pairs()
    {
        short[] frames =
        [
            1000, 3000, /**/ 3000, 1000, // frame mean 2000, 2000 → 2000
            -2000, -2000, /**/ -4000, -4000, // → -3000
            8000, 0, /**/ 8000, 0, // → 4000
            0, 0, /**/ 32767, -32768, // → -0.25
        ];

        var wav = WavFile.Parse(WavBytes.Pcm16(16000, 2, frames));
        var mono = wav.ToMono(8000);

        Assert.Equal((16000, 2, 8), (wav.Frequency, wav.Channels, wav.Frames));
        // The last pair averages a frame of 0 with one of (32767 - 32768) / 2 = -0.5, giving -0.25
        // PCM steps; F takes whole steps, hence F(-1) / 4.
        Assert.Equal([F(2000), F(-3000), F(4000), F(-1) / 4], mono);
    }

    [Theory]
    [InlineData(16000, 2, 8, 4)]
    [InlineData(44100, 2, 66150, 12000)] // 1.5 s
    [InlineData(48000, 1, 1000, 166)] // a partial last sample is not made up
    [InlineData(8000, 1, 10, 10)]
    [InlineData(4000, 1, 4, 8)]
    public void The_sample_count_at_8000_Hz_follows_the_duration(int rate, int channels, int frames, int expected)
    {
        // The length is frames * 8000 / rate, rounded down: 1000 frames at 48000 Hz give 166.67,
        // so 166.
        var wav = WavFile.Parse(WavBytes.Pcm16(rate, channels, new short[frames * channels]));

        Assert.Equal(expected, wav.ToMono(8000).Length);
    }

    [Fact]
    public void Raising_the_rate_interpolates_between_samples_and_holds_the_last()
    {
        // Each output sample advances half an input sample, so the eighth falls at position 3.5,
        // past the last input, and repeats 0.3.
        var up = Resampler.Convert([0f, 0.1f, 0.2f, 0.3f], 4000, 8000);

        Assert.Equal([0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.3f], up, (a, b) => Math.Abs(a - b) < 1e-6);
    }

    [Theory]
    [InlineData(44100, 8000)]
    [InlineData(8000, 44100)]
    [InlineData(16000, 8000)]
    public void Fed_in_uneven_pieces_the_stream_converts_exactly_as_the_whole(int from, int to)
    {
        var input = Enumerable.Range(0, 10_007).Select(i => MathF.Sin(i * 0.37f)).ToArray();
        var whole = Resampler.Convert(input, from, to);

        var resampler = new Resampler(from, to);
        var pieces = new List<float>();
        // Piece sizes run 1, 8, 57, 400, 158 and so on, between 1 and 881, so the cuts fall at
        // varying phases of the conversion; Math.Min trims the last piece to what is left.
        for (int offset = 0, size = 1; offset < input.Length; offset += size, size = (size * 7 % 881) + 1)
            resampler.Push(input.AsSpan(offset, Math.Min(size, input.Length - offset)), pieces);
        resampler.Finish(pieces);

        // No tolerance is given: state carried between pushes must reproduce the one-shot result
        // exactly, and Finish has to come first to complete the tail.
        Assert.Equal(whole, pieces);
    }

    [Theory]
    [InlineData("not a wave", "no RIFF/WAVE header")]
    [InlineData("8-bit", "8-bit samples, not 16-bit")]
    [InlineData("float", "format 3 is not PCM")]
    [InlineData("no data", "no data chunk")]
    [InlineData("data past the end", "the 'data' chunk runs past the end of the file")]
    [InlineData("half a frame", "does not hold whole frames of 4 bytes")]
    [InlineData("no channels", "no channels")]
    public void A_malformed_file_is_refused_with_what_is_wrong(string fault, string message)
    {
        var samples = new short[] { 1, 2, 3, 4 };
        // The four samples take 8 bytes. Cutting 16 removes them and the 8-byte data header, a
        // declared 100 overruns the file, and a declared 6 is one and a half stereo frames.
        var bytes = fault switch
        {
            "not a wave" => "RIFF\0\0\0\0AVI LIST"u8.ToArray(),
            "8-bit" => WavBytes.Pcm16(8000, 1, samples, bits: 8),
            "float" => WavBytes.Pcm16(8000, 1, samples, format: 3),
            "no data" => WavBytes.Pcm16(8000, 1, samples)[..^16],
            "data past the end" => WavBytes.Pcm16(8000, 1, samples, dataSize: 100),
            "half a frame" => WavBytes.Pcm16(8000, 2, samples, dataSize: 6),
            "no channels" => WavBytes.Pcm16(8000, 0, samples),
            _ => throw new ArgumentException(fault),
        };

        var error = Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_file_read_from_disk_names_itself_in_its_error()
    {
        // A fresh GUID in the name keeps parallel runs from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"pellamoor-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, WavBytes.Pcm16(8000, 1, new short[4], bits: 24));
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => WavFile.Read(path));
            Assert.Equal($"'{path}' is not a 16-bit PCM WAV file: 24-bit samples, not 16-bit", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
