using Microsoft.Xna.Framework.Audio;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Audio;

/// <summary>
/// Plays clips through MonoGame's sound output as 16-bit PCM. <see cref="IsPlaying"/> follows
/// <paramref name="clock"/> for the clip's length, so a clip "plays" for as long with no sound
/// device (or while the device is still opening) as with one: only the sound is missing. Main loop only.
/// </summary>
internal sealed class DesktopAudioPlayer(AudioOutput output, IClock clock, IConsoleLog log) : IAudioPlayer, IDisposable
{
    private SoundEffect? effect;
    private SoundEffectInstance? instance;
    private double startedAt;
    private float stoppedAt;
    private bool playing;

    public IAudioClip? Clip { get; private set; }

    public bool IsPlaying => playing && clock.Now - startedAt < Clip!.Length;

    public float Position => playing ? (float)Math.Min(clock.Now - startedAt, Clip!.Length) : stoppedAt;

    /// <summary>True while the device plays the current clip's sound (false when it plays silently).</summary>
    internal bool IsSounding => instance?.State == SoundState.Playing;

    public IAudioClip CreateClip(string name, int channels, int frequency, ReadOnlySpan<float> samples) =>
        new SampleClip(name, channels, frequency, samples.ToArray());

    public void Play(IAudioClip clip) => Play(clip, 0f);

    public void Play(IAudioClip clip, float startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Stop();
        Clip = clip;
        var start = Math.Clamp(startSeconds, 0f, clip.Length);
        var startSample = Math.Min(clip.Samples, (int)MathF.Round(start * clip.Frequency));

        // The position is timed from where the clip would have started, so it reads the seconds heard.
        startedAt = clock.Now - start;
        playing = true;
        if (output.IsReady && startSample < clip.Samples)
            StartSound(clip, startSample);
    }

    public void Stop()
    {
        if (playing)
            stoppedAt = Position;
        playing = false;
        ReleaseSound();
    }

    public void Dispose() => Stop();

    private void StartSound(IAudioClip clip, int startSample)
    {
        var samples = new float[(clip.Samples - startSample) * clip.Channels];
        clip.GetData(samples, startSample);
        var channels = clip.Channels;
        if (channels > 2)
        {
            samples = Mixdown.ToMono(samples, channels);
            channels = 1;
        }

        try
        {
            effect = new SoundEffect(Pcm16.Encode(samples), clip.Frequency, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            instance = effect.CreateInstance();
            instance.Play();
        }
        catch (Exception e) when (AudioOutput.IsDeviceFailure(e) || e is ArgumentException)
        {
            // The clip still counts as playing for its length; only the sound is lost.
            log.Warning($"audio: cannot play '{clip.Name}' ({clip.Frequency} Hz, {clip.Channels} channels): {e.Message}");
            ReleaseSound();
        }
    }

    private void ReleaseSound()
    {
        instance?.Stop();
        instance?.Dispose();
        effect?.Dispose();
        instance = null;
        effect = null;
    }
}
