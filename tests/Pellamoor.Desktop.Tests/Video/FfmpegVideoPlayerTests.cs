/*
 * Runs the ffmpeg-backed video player on small clips and checks its frames, textures, events and
 * refusals. One fixture makes the clips with the real ffmpeg and is shared by the tests, while
 * each test has its own clock, log, fake textures and main loop. A test opens a file, then steps
 * the loop through a helper that advances the manual clock until a condition holds, and only then
 * asserts. Player events are observed through handlers that must be attached before the loop runs.
 */
using System.Diagnostics;
using Pellamoor.Desktop.Video;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Video;

/// <summary>Short clips made by ffmpeg for the player's tests, in a folder of their own.</summary>
public sealed class VideoClips : IDisposable
{
    public VideoClips()
    {
        Directory.CreateDirectory(Folder);
        // Half a second at 24 frames per second gives 12 frames, the count the playback test
        // expects.
        TestPattern = Make("testsrc.mp4", "testsrc=size=64x48:rate=24:duration=0.5");
        // 0.3 s at 10 frames per second gives 3 frames. Both count and size differ from the other
        // clip, so a test can tell which one is showing.
        Red = Make("red.mp4", "color=c=red:size=32x16:rate=10:duration=0.3");
        Garbage = Path.Combine(Folder, "garbage.mp4");
        // The cast keeps the low byte, so the values wrap: index 37 gives 259, stored as 3.
        File.WriteAllBytes(Garbage, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
    }

    /// <summary>
    /// The initializer runs before the constructor body, so the path is set when the clips are
    /// made. The fresh GUID keeps simultaneous test runs out of each other's folder.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "pellamoor-video-" + Guid.NewGuid().ToString("N"));

    public string TestPattern { get; }

    public string Red { get; }

    public string Garbage { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private string Make(string name, string source)
    {
        var path = Path.Combine(Folder, name);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", source, "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: ffmpeg would block on a full error pipe, and the wait
        // would then never return.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "ffmpeg could not make the clip: " + errors);
        return path;
    }
}

public sealed class FfmpegVideoPlayerTests(VideoClips clips) : IClassFixture<VideoClips>, IDisposable
{
    private readonly ManualClock clock = new();
    private readonly CapturingConsoleLog log = new();
    private readonly FakeTextureFactory textures = new();
    /// <summary>
    /// Stays null until a test first uses Loop, so disposal has to allow for a test that never did.
    /// </summary>
    private MainLoop? loop;

    // The player needs no dispatcher; attaching it would take it from a test of the app running beside.
    private MainLoop Loop => loop ??= new MainLoop(clock, log, attachLoom: false);

    [Fact]
    public void A_clip_plays_frame_by_frame_at_its_rate_keeps_only_the_frame_on_screen_and_finishes()
    {
        using var player = new FfmpegVideoPlayer(Loop, textures, log);
        var finished = 0;
        var errors = new List<string>();
        player.Finished += () => finished++;
        player.Error += errors.Add;
        var shown = new List<long>();

        player.Open(clips.TestPattern);
        Assert.True(player.IsPlaying);
        // Stopping on an error as well lets the assertion below show its message instead of
        // running into the timeout. The callback notes the frame number only when it changes,
        // which can include -1 from before the first picture.
        RunUntil(() => finished > 0 || errors.Count > 0, () =>
        {
            if (shown.Count == 0 || shown[^1] != player.Frame)
                shown.Add(player.Frame);
        });

        Assert.Empty(errors);
        Assert.Equal(1, finished);
        Assert.False(player.IsPlaying);
        Assert.Equal(12, player.FrameCount);
        // Frames count from zero, so the last of 12 is 11.
        Assert.Equal(11, shown[^1]);
        Assert.Equal(shown.OrderBy(f => f), shown);
        // One texture per frame number seen; the filter drops the -1 that stands for no frame yet.
        Assert.Equal(shown.Where(f => f >= 0).Count(), textures.Created.Count);
        Assert.All(textures.Created, t => Assert.Equal((64, 48), (t.Width, t.Height)));
        // Each frame's texture is let go when the next one is up; only the last one stays.
        Assert.All(textures.Created.SkipLast(1), t => Assert.True(t.IsDisposed));
        Assert.Same(textures.Created[^1], player.CurrentFrame);
        Assert.False(textures.Created[^1].IsDisposed);

        // Stopping lets the last frame go too.
        player.Stop();
        Assert.Null(player.CurrentFrame);
        Assert.True(textures.Created[^1].IsDisposed);
    }

    [Fact]
    public void Frames_reach_the_texture_as_rgba_rows()
    {
        using var player = new FfmpegVideoPlayer(Loop, textures, log);
        player.Open(clips.Red);
        RunUntil(() => textures.Created.Count > 0);

        var image = textures.Created[0].Image;
        Assert.Equal((32, 16), (image.Width, image.Height));
        // Row 8, column 16 of a 32-pixel-wide image at 4 bytes each: (8 * 32 + 16) * 4 = 1088. The
        // colour ranges below leave room for lossy mpeg4 and the YUV conversion.
        var middle = (8 * 32 + 16) * 4;
        Assert.InRange(image.Pixels[middle], 230, 255);
        Assert.InRange(image.Pixels[middle + 1], 0, 25);
        Assert.InRange(image.Pixels[middle + 2], 0, 25);
        Assert.Equal(255, image.Pixels[middle + 3]);
    }

    [Theory]
    [InlineData("clip", null)]
    [InlineData("garbage", "ffprobe")]
    [InlineData("missing", "ffprobe")]
    [InlineData("no tools", FfmpegVideoPlayer.MissingToolText)]
    public void Check_accepts_a_playable_clip_and_says_why_it_refuses_anything_else(string which, string? reason)
    {
        // Creating a folder that already exists just returns it, so the tests can share this empty
        // search path.
        var empty = Directory.CreateDirectory(Path.Combine(clips.Folder, "empty-bin")).FullName;
        using var player = new FfmpegVideoPlayer(Loop, textures, log, pathVariable: which == "no tools" ? empty : null);

        // "no tools" falls through to the playable clip, so only the missing programs can cause
        // its refusal.
        var refusal = player.Check(which switch
        {
            "garbage" => clips.Garbage,
            "missing" => Path.Combine(clips.Folder, "nothing-here.mp4"),
            _ => clips.TestPattern,
        });

        if (reason is null)
            Assert.Null(refusal);
        else
            Assert.Contains(reason, refusal);
    }

    [Fact]
    public void Without_ffmpeg_on_path_opening_reports_an_error_on_the_next_frame()
    {
        var empty = Directory.CreateDirectory(Path.Combine(clips.Folder, "empty-bin")).FullName;
        using var player = new FfmpegVideoPlayer(Loop, textures, log, pathVariable: empty);
        var errors = new List<string>();
        player.Error += errors.Add;

        player.Open(clips.TestPattern);
        // Opening does not raise the error itself; the handler hears of it only when the loop runs
        // a frame.
        Assert.Empty(errors);
        Loop.RunFrame();

        Assert.Equal([FfmpegVideoPlayer.MissingToolText], errors);
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentFrame);
        Assert.True(log.Contains(FfmpegVideoPlayer.MissingToolText));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("missing")]
    public void A_file_that_is_not_a_video_reports_an_error_and_shows_nothing(string which)
    {
        using var player = new FfmpegVideoPlayer(Loop, textures, log);
        var errors = new List<string>();
        var finished = 0;
        player.Error += errors.Add;
        player.Finished += () => finished++;

        player.Open(which == "garbage" ? clips.Garbage : Path.Combine(clips.Folder, "nothing-here.mp4"));
        RunUntil(() => errors.Count > 0);

        Assert.Single(errors);
        Assert.Equal(0, finished);
        Assert.False(player.IsPlaying);
        Assert.Empty(textures.Created);
    }

    [Fact]
    public void Opening_another_file_replaces_the_first_without_its_events()
    {
        using var player = new FfmpegVideoPlayer(Loop, textures, log);
        var finished = 0;
        player.Finished += () => finished++;
        player.Open(clips.TestPattern);
        // Waits for a picture from the first clip, so the second one replaces a playback already
        // under way.
        RunUntil(() => player.Frame >= 0);

        player.Open(clips.Red);
        // The frame number is back to -1 as soon as Open returns, before the loop runs again.
        Assert.Equal(-1, player.Frame);
        RunUntil(() => finished > 0);

        Assert.Equal(1, finished);
        // The handler hears both clips, so the count of 3 and the 32x16 size prove that the finish
        // belonged to the second.
        Assert.Equal(3, player.FrameCount);
        Assert.Equal((32, 16), (player.CurrentFrame!.Width, player.CurrentFrame.Height));
    }

    /// <summary>
    /// Runs after the test body, whose using declaration has already disposed the player that
    /// depends on this loop.
    /// </summary>
    public void Dispose() => loop?.Dispose();

    // Frames of 1/60 s on the manual clock; between frames the test waits for the decoder's wake.
    private void RunUntil(Func<bool> done, Action? eachFrame = null)
    {
        // The limit uses real time because the manual clock advances even when the decoder is
        // stuck.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the player did not get there");
            // Time moves before the frame runs, so each pass sees a new instant; the half-second
            // clip needs about 30 passes.
            clock.Advance(1.0 / 60);
            Loop.RunFrame();
            eachFrame?.Invoke();
            Loop.WaitForWake(TimeSpan.FromMilliseconds(5));
        }
    }
}
