using System.Buffers;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Video;

/// <summary>
/// The desktop's video player: ffmpeg decodes the file on a background thread (see
/// <see cref="FfmpegDecoder"/>) and, on the main loop, each frame is uploaded as a texture when its
/// time comes at the video's rate; frames that are late are skipped, so only the frame on screen is
/// kept as a texture. <see cref="Finished"/> follows the last frame's time. Without ffmpeg and ffprobe
/// on PATH, or with a file they cannot read, <see cref="Error"/> says so. Events are raised on the
/// main loop, never from inside <see cref="Open"/>. Main loop only.
/// </summary>
internal sealed class FfmpegVideoPlayer : IVideoPlayer
{
    public const string MissingToolText = "ffmpeg and ffprobe are needed to play videos; they were not found on PATH";

    private readonly MainLoop loop;
    private readonly ITextureFactory? textures;
    private readonly IConsoleLog log;
    private readonly string? pathVariable;
    private FfmpegDecoder? decoder;
    private FrameCallback? tick;
    private ITexture? current;
    private double? startTime;
    private long nextFrame;
    private VideoInfo? info;

    /// <param name="pathVariable">The folders searched for ffmpeg and ffprobe; the process's PATH when null.</param>
    public FfmpegVideoPlayer(MainLoop loop, ITextureFactory? textures, IConsoleLog log, string? pathVariable = null)
    {
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        this.textures = textures;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.pathVariable = pathVariable ?? Environment.GetEnvironmentVariable("PATH");
    }

    public bool IsPlaying { get; private set; }

    public ITexture? CurrentFrame => current;

    public long Frame { get; private set; } = -1;

    /// <summary>Frames in the file once it was probed (kept after the end), else 0.</summary>
    public long FrameCount => (decoder?.Info ?? info)?.FrameCount ?? 0;

    public event Action? Finished;

    public event Action<string>? Error;

    /// <summary>Null when ffprobe finds a video stream it can play in <paramref name="path"/>, else the reason. Any thread; takes up to 10 s.</summary>
    public string? Check(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (FfmpegTools.Find("ffprobe", pathVariable) is not { } ffprobe)
            return MissingToolText;
        try
        {
            return VideoInfo.Parse(FfmpegDecoder.Probe(ffprobe, Path.GetFullPath(path), CancellationToken.None)).Error;
        }
        catch (Exception e) when (e is VideoDecodeException or IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return e.Message;
        }
    }

    public void Open(string path, bool autoPlay = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        Stop();
        var ffmpeg = FfmpegTools.Find("ffmpeg", pathVariable);
        var ffprobe = FfmpegTools.Find("ffprobe", pathVariable);
        if (ffmpeg is null || ffprobe is null)
        {
            Fail(MissingToolText);
            return;
        }

        // Absolute, so a name that starts with "-" is never read as an option.
        var file = Path.GetFullPath(path);
        if (!File.Exists(file))
        {
            Fail("video file not found: " + file);
            return;
        }

        var opened = FfmpegDecoder.Start(ffmpeg, ffprobe, file, loop.Wake);
        decoder = opened;
        nextFrame = 0;
        startTime = null;
        info = null;
        IsPlaying = autoPlay;
        tick = loop.AddFrameCallback(_ => Tick(opened), continuous: true);
    }

    public void Play()
    {
        if (decoder is not null)
            IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        info = null;
        Close();
        current?.Dispose();
        current = null;
        Frame = -1;
    }

    public void Dispose() => Stop();

    private void Tick(FfmpegDecoder playing)
    {
        if (!ReferenceEquals(playing, decoder) || !IsPlaying || playing.Info is not { } probed)
        {
            if (ReferenceEquals(playing, decoder) && playing.Frames.Completion.IsCompleted)
                End(playing);
            return;
        }

        info = probed;
        var reader = playing.Frames;
        // The clock starts with the first decoded frame, so the time ffmpeg takes to start skips nothing.
        if (startTime is null)
        {
            if (!reader.TryPeek(out _))
            {
                if (reader.Completion.IsCompleted)
                    End(playing);
                return;
            }

            startTime = loop.Time;
        }

        var elapsed = loop.Time - startTime.Value;
        var due = (long)Math.Floor(elapsed * probed.FramesPerSecond);
        byte[]? latest = null;
        while (nextFrame <= due && reader.TryRead(out var frame))
        {
            if (latest is not null)
                ArrayPool<byte>.Shared.Return(latest);
            latest = frame;
            nextFrame++;
        }

        if (latest is not null)
        {
            Show(latest, probed);
            ArrayPool<byte>.Shared.Return(latest);
            Frame = nextFrame - 1;
        }

        // Finished once the queue is done and the last frame has had its time on screen.
        if (reader.Completion.IsCompleted && elapsed >= nextFrame / probed.FramesPerSecond)
            End(playing);
    }

    private void Show(byte[] frame, VideoInfo video)
    {
        if (textures is null)
            return;
        var size = video.Width * video.Height * 4;
        var texture = textures.Create(video.Width, video.Height, frame.AsSpan(0, size));
        // The previous frame was drawn by the last frame's batch, which has ended: it can go now.
        current?.Dispose();
        current = texture;
    }

    private void End(FfmpegDecoder playing)
    {
        var completion = playing.Frames.Completion;
        Close();
        IsPlaying = false;
        if (completion.Exception?.InnerException is { } failure)
        {
            log.Error("video: " + failure.Message);
            Error?.Invoke(failure.Message);
            return;
        }

        Finished?.Invoke();
    }

    private void Close()
    {
        tick?.Dispose();
        tick = null;
        decoder?.Dispose();
        decoder = null;
    }

    private void Fail(string message)
    {
        log.Error("video: " + message);
        loop.Post(() => Error?.Invoke(message));
    }
}
