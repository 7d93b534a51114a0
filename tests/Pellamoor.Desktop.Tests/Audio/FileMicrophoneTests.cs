/*
 * Tests the microphone that plays a WAV file as if it were being recorded. Microphone writes a
 * known sound to a temporary data directory and opens it on a manual clock, so advancing the clock
 * decides how many samples have been recorded. Heard gives the expected stretch of the source and
 * Read the actual stretch of the clip, which lets a test compare sample by sample. The last test
 * covers the command-line option that loads such a file.
 */
using System.Collections;
using Pellamoor.Desktop.App;
using Pellamoor.Desktop.Audio;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Audio;

public sealed class FileMicrophoneTests : IDisposable
{
    private const int Rate = 8000;
    private readonly FakeDataDirectory data = new();
    private readonly CapturingConsoleLog log = new();
    /// <summary>
    /// Starting at 100 and not 0 shows that positions are counted from the start of the recording,
    /// not from the clock's zero.
    /// </summary>
    private readonly ManualClock clock = new(100);

    // 1.5 s of distinct values, so every sample shows where it came from.
    private readonly short[] sound = Enumerable.Range(1, 12000).Select(i => (short)i).ToArray();

    public void Dispose() => data.Dispose();

    private FileMicrophone Microphone()
    {
        var path = WavBytes.WriteMono(data.Path, Rate, sound);
        return new FileMicrophone(path, WavFile.Read(path), clock, log);
    }

    /// <summary>
    /// Dividing by 32768 maps 16-bit samples to the clip's range from -1 to just under 1.
    /// </summary>
    private float[] Heard(int from, int count) => sound.Skip(from).Take(count).Select(s => s / 32768f).ToArray();

    /// <summary>
    /// Copies count samples from position from of the clip; the array's length sets how many are
    /// read.
    /// </summary>
    private static float[] Read(IAudioClip clip, int from, int count)
    {
        var samples = new float[count];
        clip.GetData(samples, from);
        return samples;
    }

    [Fact]
    public void A_recording_fills_with_the_file_as_time_passes_and_ends_when_the_clip_is_full()
    {
        var microphone = Microphone();
        Assert.Equal(["file sound-8000.wav"], microphone.Devices);

        var clip = microphone.Start(null, loop: false, lengthSeconds: 1, Rate)!;
        Assert.Equal((8000, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(0, microphone.GetPosition(null));

        // 0.25 s at 8000 Hz is 2000 samples; the other 6000 of the clip must still be silent.
        clock.Advance(0.25);
        Assert.Equal(2000, microphone.GetPosition(null));
        Assert.Equal(Heard(0, 2000), Read(clip, 0, 2000));
        Assert.All(Read(clip, 2000, 6000), s => Assert.Equal(0f, s));

        // 1.25 s have now passed, more than the clip's one second. The recording ends by itself
        // and the position returns to 0, while the clip keeps its 8000 samples.
        clock.Advance(1);
        Assert.False(microphone.IsRecording(null));
        Assert.Equal(0, microphone.GetPosition(null));
        Assert.Equal(Heard(0, 8000), Read(clip, 0, 8000));
    }

    [Fact]
    public void A_looping_recording_wraps_and_overwrites_the_start()
    {
        var microphone = Microphone();
        var clip = microphone.Start(null, loop: true, lengthSeconds: 1, Rate)!;

        // 1.25 s is 10000 samples in a clip of 8000. The last 2000 wrap round and replace the
        // start, so positions 0 to 1999 hold source samples 8000 to 9999 and the rest still holds
        // 2000 to 7999.
        clock.Advance(1.25);

        Assert.True(microphone.IsRecording(null));
        Assert.Equal(2000, microphone.GetPosition(null));
        Assert.Equal(Heard(8000, 2000), Read(clip, 0, 2000));
        Assert.Equal(Heard(2000, 6000), Read(clip, 2000, 6000));

        // Past the file's end the room is quiet; long gaps between polls keep only the last second.
        clock.Advance(3600);
        // 3600 s is a whole number of one-second laps, so the position is 2000 again. The file's
        // 12000 samples are long used up, so the whole clip is zero.
        Assert.Equal(2000, microphone.GetPosition(null));
        Assert.All(Read(clip, 0, 8000), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void End_stops_the_recording_where_it_was()
    {
        var microphone = Microphone();
        var clip = microphone.Start(null, loop: false, lengthSeconds: 2, Rate)!;
        clock.Advance(0.5);

        // Half a second has filled 4000 of the clip's 16000 samples. Time that passes after End
        // must add nothing to them.
        microphone.End(null);
        clock.Advance(1);

        Assert.False(microphone.IsRecording(null));
        Assert.Equal(0, microphone.GetPosition(null));
        Assert.Equal(Heard(0, 4000), Read(clip, 0, 4000));
        Assert.All(Read(clip, 4000, 12000), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_file_is_converted_to_the_rate_asked_for()
    {
        // Half the file's rate is asked for, so two source samples make one in the clip, and the
        // first is (1 + 2) / 2 = 1.5 before scaling.
        var microphone = Microphone();
        var clip = microphone.Start(null, loop: false, lengthSeconds: 1, 4000)!;

        clock.Advance(0.5);

        Assert.Equal(2000, microphone.GetPosition(null));
        Assert.Equal((2 * 1 + 1) / 2f / 32768f, Read(clip, 0, 1)[0], 1e-7f); // the mean of samples 1 and 2
    }

    [Fact]
    public void An_unknown_device_records_nothing_and_says_so()
    {
        var microphone = Microphone();

        // An unknown name gives null and a warning, not an exception and not the file device in
        // its place.
        Assert.Null(microphone.Start("USB headset", loop: false, 1, Rate));
        Assert.True(log.Contains("microphone: no device 'USB headset'", LogLevel.Warning));
        Assert.False(microphone.IsRecording(null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_option_reads_the_file_before_start_and_refuses_a_broken_one(bool broken)
    {
        var path = Path.Combine(data.Path, "voice.wav");
        // The broken file begins with RIFF but has no WAVE mark after it. The good one holds 32
        // values in two channels, which makes the 16 frames expected below.
        File.WriteAllBytes(path, broken ? "RIFF...."u8.ToArray() : WavBytes.Pcm16(16000, 2, new short[32]));
        var options = new Dictionary<string, string> { [DesktopClient.MicrophoneFileOption] = path, ["--server"] = "http://127.0.0.1:9", ["--salt"] = "TestSalt-0123456789abcdefgh" };

        // Either the client or the error is null. A bad file is therefore reported here, before
        // any recording is started.
        var (client, error) = await DesktopClient.PrepareAsync(options, new Hashtable(), data, log);

        if (broken)
        {
            Assert.Null(client);
            Assert.Equal($"--microphone-file: '{path}' is not a 16-bit PCM WAV file: no RIFF/WAVE header", error);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal((path, 16000, 16), (client!.MicrophoneFile!.Value.Path, client.MicrophoneFile.Value.Sound.Frequency, client.MicrophoneFile.Value.Sound.Frames));
        }
    }
}
