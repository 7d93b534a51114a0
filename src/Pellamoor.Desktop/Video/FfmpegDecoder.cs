using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace Pellamoor.Desktop.Video;

/// <summary>
/// Decodes one video file with ffmpeg into straight RGBA frames on a background thread: ffprobe gives
/// the size and the rate, then ffmpeg writes raw frames to its output, which is read frame by frame
/// into a queue of at most <see cref="QueueFrames"/> (the reader takes them at the video's rate; the
/// decoder waits while the queue is full, so memory holds only a few frames). The queue completes at
/// the end of the file, or with the reason when probing or decoding fails. The frames' arrays come
/// from the shared pool: the reader returns them. Started and disposed on the main loop.
/// </summary>
internal sealed class FfmpegDecoder : IDisposable
{
    public const int QueueFrames = 3;
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);
    private const int MaxErrorText = 2000;

    private readonly Channel<byte[]> frames = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(QueueFrames) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource cancel = new();
    private readonly string ffmpeg;
    private readonly string ffprobe;
    private readonly string path;
    private readonly Action frameReady;
    private readonly Lock gate = new();
    private Process? process;
    private VideoInfo? info;

    private FfmpegDecoder(string ffmpeg, string ffprobe, string path, Action frameReady)
    {
        this.ffmpeg = ffmpeg;
        this.ffprobe = ffprobe;
        this.path = path;
        this.frameReady = frameReady;
    }

    /// <summary>The stream's size and rate, once probed (before the first frame is queued). Any thread.</summary>
    public VideoInfo? Info => Volatile.Read(ref info);

    public ChannelReader<byte[]> Frames => frames.Reader;

    /// <summary>Starts decoding <paramref name="file"/>; <paramref name="frameReady"/> runs on the decoder's thread after each queued frame and at the end.</summary>
    public static FfmpegDecoder Start(string ffmpeg, string ffprobe, string file, Action frameReady)
    {
        var decoder = new FfmpegDecoder(ffmpeg, ffprobe, file, frameReady);
        _ = Task.Factory.StartNew(decoder.Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return decoder;
    }

    /// <summary>Stops decoding (the ffmpeg process is killed) and returns the queued frames to the pool.</summary>
    public void Dispose()
    {
        cancel.Cancel();
        KillProcess();
        while (frames.Reader.TryRead(out var frame))
            ArrayPool<byte>.Shared.Return(frame);
    }

    private void Run()
    {
        try
        {
            var (probed, error) = VideoInfo.Parse(Probe(ffprobe, path, cancel.Token));
            if (probed is null)
                throw new VideoDecodeException(error ?? "unreadable video");
            Volatile.Write(ref info, probed);
            Decode(probed);
            frames.Writer.TryComplete();
        }
        catch (OperationCanceledException)
        {
            frames.Writer.TryComplete();
        }
        catch (Exception e) when (e is VideoDecodeException or IOException or ObjectDisposedException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            frames.Writer.TryComplete(e is VideoDecodeException ? e : new VideoDecodeException(e.Message));
        }
        finally
        {
            KillProcess();
            frameReady();
        }
    }

    /// <summary>What ffprobe says of <paramref name="path"/>'s first video stream, as "key=value" lines.</summary>
    /// <exception cref="VideoDecodeException">ffprobe failed, did not start or took longer than 10 s.</exception>
    public static string Probe(string ffprobe, string path, CancellationToken cancel)
    {
        var start = Tool(ffprobe,
            "-v", "error", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames:format=duration",
            "-of", "default=noprint_wrappers=1", path);
        using var probe = Process.Start(start) ?? throw new VideoDecodeException("ffprobe did not start");
        var errors = probe.StandardError.ReadToEndAsync(cancel);
        var output = probe.StandardOutput.ReadToEndAsync(cancel);
        if (!probe.WaitForExit(ProbeTimeout))
        {
            probe.Kill(entireProcessTree: true);
            throw new VideoDecodeException("ffprobe took longer than 10 s");
        }

        cancel.ThrowIfCancellationRequested();
        if (probe.ExitCode != 0)
            throw new VideoDecodeException("ffprobe: " + Shorten(errors.Result));
        return output.Result;
    }

    private void Decode(VideoInfo probed)
    {
        var start = Tool(ffmpeg,
            "-nostdin", "-hide_banner", "-loglevel", "error",
            "-i", path, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        var decoding = Process.Start(start) ?? throw new VideoDecodeException("ffmpeg did not start");
        lock (gate)
            process = decoding;
        if (cancel.IsCancellationRequested)
            throw new OperationCanceledException(cancel.Token);
        var errors = new StringBuilder();
        decoding.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                if (e.Data is { } line && errors.Length < MaxErrorText)
                    errors.AppendLine(line);
            }
        };
        decoding.BeginErrorReadLine();

        var size = probed.Width * probed.Height * 4;
        var output = decoding.StandardOutput.BaseStream;
        while (true)
        {
            var frame = ArrayPool<byte>.Shared.Rent(size);
            var read = output.ReadAtLeast(frame.AsSpan(0, size), size, throwOnEndOfStream: false);
            if (read < size)
            {
                ArrayPool<byte>.Shared.Return(frame);
                break;
            }

            Queue(frame);
        }

        decoding.WaitForExit();
        cancel.Token.ThrowIfCancellationRequested();
        if (decoding.ExitCode != 0)
        {
            string text;
            lock (errors)
                text = errors.ToString();
            throw new VideoDecodeException($"ffmpeg failed ({decoding.ExitCode}): {Shorten(text)}");
        }
    }

    // Waits while the queue is full: the reader takes frames at the video's rate.
    private void Queue(byte[] frame)
    {
        try
        {
            while (!frames.Writer.TryWrite(frame))
            {
                if (!frames.Writer.WaitToWriteAsync(cancel.Token).AsTask().GetAwaiter().GetResult())
                    throw new OperationCanceledException();
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(frame);
            throw;
        }

        frameReady();
    }

    private void KillProcess()
    {
        Process? running;
        lock (gate)
        {
            running = process;
            process = null;
        }

        if (running is null)
            return;
        try
        {
            if (!running.HasExited)
                running.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }

        running.Dispose();
    }

    // Arguments go to the process one by one, never through a shell: a file name is never a command.
    private static ProcessStartInfo Tool(string executable, params string[] arguments)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }

    private static string Shorten(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length <= 300 ? trimmed : trimmed[..300] + "…";
    }
}

/// <summary>A video could not be probed or decoded; the message says why.</summary>
internal sealed class VideoDecodeException(string message) : Exception(message);
