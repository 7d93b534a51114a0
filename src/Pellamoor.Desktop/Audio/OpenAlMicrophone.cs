using Microsoft.Xna.Framework.Audio;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Audio;

/// <summary>
/// The machine's microphones through MonoGame's capture. The device records 16-bit mono at its own
/// rate; a small timer drains it every few milliseconds, converts to the asked rate and writes into
/// the clip, so the main loop only reads positions. No devices while the sound system is opening or
/// missing. Public members: main loop only.
/// </summary>
/// <param name="post">Runs an action on the main loop: the device is started and stopped there only,
/// because the game's frame update polls it there too.</param>
internal sealed class OpenAlMicrophone(AudioOutput output, Action<Action> post, IConsoleLog log) : IMicrophone, IDisposable
{
    private static readonly TimeSpan DrainInterval = TimeSpan.FromMilliseconds(20);

    private Capture? capture;

    public IReadOnlyList<string> Devices
    {
        get
        {
            if (!output.IsReady)
                return [];
            try
            {
                var all = Microphone.All;
                var first = Microphone.Default;
                return [.. all.Where(m => m == first).Concat(all.Where(m => m != first)).Select(m => m.Name)];
            }
            catch (Exception e) when (AudioOutput.IsDeviceFailure(e))
            {
                return [];
            }
        }
    }

    public IAudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        End(null);
        var microphone = output.IsReady ? Find(device) : null;
        if (microphone is null)
        {
            log.Warning(device is null ? "microphone: none found" : $"microphone: no device '{device}'");
            return null;
        }

        var clip = new SampleClip("Microphone", 1, frequency, new float[lengthSeconds * frequency]);
        try
        {
            capture = new Capture(microphone, new Recording(clip, loop), frequency, DrainInterval, post, log);
        }
        catch (Exception e) when (AudioOutput.IsDeviceFailure(e) || e is InvalidOperationException)
        {
            log.Warning($"microphone: cannot open '{microphone.Name}': {e.Message}");
            return null;
        }

        return clip;
    }

    public void End(string? device)
    {
        capture?.Dispose();
        capture = null;
    }

    public bool IsRecording(string? device) => capture?.IsActive == true;

    public int GetPosition(string? device) => capture?.Position ?? 0;

    public void Dispose() => End(null);

    private static Microphone? Find(string? device)
    {
        try
        {
            return device is null ? Microphone.Default : Microphone.All.FirstOrDefault(m => m.Name == device);
        }
        catch (Exception e) when (AudioOutput.IsDeviceFailure(e))
        {
            return null;
        }
    }

    /// <summary>
    /// One running capture: the device started, drained by a timer until the clip is full or the
    /// capture is disposed. Constructor and <see cref="Dispose"/>: main loop; the rest any thread.
    /// </summary>
    private sealed class Capture : IDisposable
    {
        private readonly Lock gate = new();
        private readonly Microphone microphone;
        private readonly Recording recording;
        private readonly Resampler resampler;
        private readonly byte[] bytes;
        private readonly float[] samples;
        private readonly List<float> converted = new();
        private readonly Action<Action> post;
        private readonly IConsoleLog log;
        private readonly Timer timer;
        private bool deviceOpen;

        public Capture(Microphone microphone, Recording recording, int frequency, TimeSpan interval, Action<Action> post, IConsoleLog log)
        {
            this.microphone = microphone;
            this.recording = recording;
            this.post = post;
            this.log = log;
            resampler = new Resampler(microphone.SampleRate, frequency);
            // Room for a second of sound, far more than one drain brings.
            bytes = new byte[microphone.SampleRate * 2];
            samples = new float[microphone.SampleRate];
            // The capture hands out samples only while someone listens to its buffer event; nobody
            // listens between drains, because the runtime polls every started microphone that has a
            // listener once a frame on the main loop, and that poll throws there when the device is
            // gone. Unlistened, the poll leaves it alone and the drain finds the failure instead.
            microphone.Start();

            deviceOpen = true;
            timer = new Timer(_ => Drain(), null, interval, interval);
        }

        public bool IsActive
        {
            get
            {
                lock (gate)
                    return recording.IsActive;
            }
        }

        public int Position
        {
            get
            {
                lock (gate)
                    return recording.Position;
            }
        }

        public void Dispose()
        {
            timer.Dispose();
            lock (gate)
                recording.End();
            CloseDevice();
        }

        private static void IgnoreBufferReady(object? sender, EventArgs e)
        {
        }

        // Main loop.
        private void CloseDevice()
        {
            lock (gate)
            {
                if (!deviceOpen)
                    return;
                deviceOpen = false;
                try
                {
                    microphone.Stop();
                }
                catch (Exception e) when (AudioOutput.IsDeviceFailure(e))
                {
                    log.Warning($"microphone: '{microphone.Name}' did not stop cleanly: {e.Message}");
                }
            }
        }

        // Timer thread.
        private void Drain()
        {
            lock (gate)
            {
                if (!recording.IsActive || !deviceOpen)
                    return;
                microphone.BufferReady += IgnoreBufferReady;
                try
                {
                    var count = microphone.GetData(bytes) / 2;
                    Pcm16.Decode(bytes.AsSpan(0, count * 2), samples);
                    converted.Clear();
                    resampler.Push(samples.AsSpan(0, count), converted);
                    recording.Append(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(converted));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // On the timer's thread nothing may escape: a failing (say, unplugged) microphone
                    // ends the recording with what it heard.
                    recording.End();
                    log.Warning($"microphone: '{microphone.Name}' stopped: {e.Message}");
                }
                finally
                {
                    microphone.BufferReady -= IgnoreBufferReady;
                }

                if (!recording.IsActive)
                    post(CloseDevice);
            }
        }
    }
}
