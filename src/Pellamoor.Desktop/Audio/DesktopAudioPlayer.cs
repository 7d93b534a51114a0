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
    private bool playing;

    public IAudioClip? Clip { get; private set; }

    public bool IsPlaying => playing && clock.Now - startedAt < Clip!.Length;

    /// <summary>True while the device plays the current clip's sound (false when it plays silently).</summary>
    internal bool IsSounding => instance?.State == SoundState.Playing;

    public IAudioClip CreateClip(string name, int channels, int frequency, ReadOnlySpan<float> samples) =>
        new SampleClip(name, channels, frequency, samples.ToArray());

    public void Play(IAudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Stop();
        Clip = clip;
        startedAt = clock.Now;
        playing = true;
        if (output.IsReady && clip.Samples > 0)
            StartSound(clip);
    }

    public void Stop()
    {
        playing = false;
        ReleaseSound();
    }

    public void Dispose() => Stop();

    private void StartSound(IAudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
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
