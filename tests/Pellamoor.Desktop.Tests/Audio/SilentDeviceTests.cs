/*
 * Runs the desktop audio player and the OpenAL microphone against a silent sound device. Each test
 * opens the device, plays clips and moves the manual clock by hand, so the end of a clip is
 * checked without waiting. IsPlaying follows the clip's length on the clock, while IsSounding
 * tells whether the device took the clip. The log shows which refusals were reported, and stays
 * empty when all went well.
 */
using Pellamoor.Desktop.Audio;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Audio;

/// <summary>The player and the microphone on a silent sound device, on a manual clock.</summary>
public sealed class SilentDeviceTests
{
    private readonly ManualClock clock = new(50);
    private readonly CapturingConsoleLog log = new();

    private static Task<AudioOutput> SilentDevice() => SilentSoundDevice.OpenAsync();

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 44100)]
    [InlineData(3, 16000)] // more channels than the device takes are folded to one
    public async Task A_clip_reaches_the_device_and_plays_for_its_length(int channels, int frequency)
    {
        var output = await SilentDevice();
        Assert.True(output.IsReady);
        using var player = new DesktopAudioPlayer(output, clock, log);
        // A quarter of a second of interleaved samples: 2000 for one channel at 8000 Hz, 12000 for
        // three at 16000 Hz.
        var samples = Enumerable.Range(0, frequency / 4 * channels).Select(i => MathF.Sin(i * 0.05f)).ToArray();
        var clip = player.CreateClip("voice", channels, frequency, samples);

        player.Play(clip);

        Assert.True(player.IsPlaying);
        Assert.True(player.IsSounding);
        Assert.Same(clip, player.Clip);
        // 0.24 s is just short of the clip's 0.25 s, and the next step takes it to 0.26 s, just
        // past the end.
        clock.Advance(0.24);
        Assert.True(player.IsPlaying);
        clock.Advance(0.02);
        Assert.False(player.IsPlaying);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The clip is one second long. A start before it counts as 0, and one past it as the end, 1,
    /// where playing does not begin.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.75f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(-2f, 0f, true)]
    [InlineData(5f, 1f, false)] // past the end: nothing is left to play
    public async Task A_clip_started_from_a_point_plays_the_rest_and_its_position_follows_the_clock(float from, float position, bool plays)
    {
        using var player = new DesktopAudioPlayer(await SilentDevice(), clock, log);
        var clip = player.CreateClip("voice", 1, 8000, new float[8000]);

        player.Play(clip, from);

        Assert.Equal((plays, plays, position), (player.IsPlaying, player.IsSounding, player.Position));
        clock.Advance(0.2);
        // From 0.75 the position moves to 0.95. From 5 it is already at 1 and must stay there.
        Assert.Equal(MathF.Min(1f, position + 0.2f), player.Position, 3);
        player.Stop();
        // Time after Stop must not move the position, which stays where the clip was halted.
        clock.Advance(0.5);
        Assert.Equal(MathF.Min(1f, position + 0.2f), player.Position, 3);
        Assert.False(player.IsPlaying);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task Stop_and_a_new_clip_end_what_played_before()
    {
        using var player = new DesktopAudioPlayer(await SilentDevice(), clock, log);
        var first = player.CreateClip("first", 1, 8000, new float[8000]);
        var second = player.CreateClip("second", 1, 8000, new float[4000]);

        player.Play(first);
        clock.Advance(0.9);
        player.Play(second);
        Assert.Same(second, player.Clip);
        // 1.35 s after the first clip began, its one second would be over. The second is only 0.45
        // s into its 0.5 s, so it must still play.
        clock.Advance(0.45);
        Assert.True(player.IsPlaying); // timed from its own start, not the first clip's
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.False(player.IsSounding);

        // A clip with no samples has no length, so it is over as soon as it starts.
        player.Play(player.CreateClip("empty", 1, 8000, []));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public async Task A_rate_the_device_refuses_plays_silently_for_its_length_and_says_why()
    {
        using var player = new DesktopAudioPlayer(await SilentDevice(), clock, log);

        // 500 samples at 1000 Hz last 0.5 s. The device refuses that rate, yet the player still
        // counts the time, so code that waits for the clip to end goes on as usual.
        player.Play(player.CreateClip("odd", 1, 1000, new float[500]));

        Assert.True(player.IsPlaying);
        Assert.False(player.IsSounding);
        Assert.True(log.Contains("audio: cannot play 'odd' (1000 Hz, 1 channels)", Platform.Services.LogLevel.Warning));
        clock.Advance(0.5);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public async Task A_device_without_microphones_lists_none_and_records_nothing()
    {
        var output = await SilentDevice();
        // The second argument runs each action at once on the calling thread, so the test needs no
        // main loop.
        using var microphone = new OpenAlMicrophone(output, action => action(), log);

        Assert.Empty(microphone.Devices);
        // With no device to record from, Start gives null and logs a warning, and the queries
        // afterwards report an idle microphone.
        Assert.Null(microphone.Start(null, loop: false, lengthSeconds: 15, frequency: 8000));
        Assert.True(log.Contains("microphone: none found", Platform.Services.LogLevel.Warning));
        Assert.False(microphone.IsRecording(null));
        Assert.Equal(0, microphone.GetPosition(null));
    }
}
