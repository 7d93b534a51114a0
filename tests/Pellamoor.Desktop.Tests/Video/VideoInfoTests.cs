/*
 * Feeds key=value probe text to VideoInfo.Parse and checks its result pair: usable text gives an
 * info and a null error, refused text a null info and an exact reason.
 */
using Pellamoor.Desktop.Video;

namespace Pellamoor.Desktop.Tests.Video;

public sealed class VideoInfoTests
{
    /// <summary>
    /// The second case falls back from avg_frame_rate 0/0 to r_frame_rate and, lacking nb_frames,
    /// derives the count: 2.002 s × 30000/1001 = 60. With no duration either, the count is 0. In
    /// the last case the first width and height win over the repeats.
    /// </summary>
    [Theory]
    [InlineData("width=360\nheight=640\navg_frame_rate=25/1\nr_frame_rate=25/1\nnb_frames=40\nduration=1.600000\n", 360, 640, 25.0, 40)]
    [InlineData("width=64\nheight=48\nr_frame_rate=30000/1001\navg_frame_rate=0/0\nnb_frames=N/A\nduration=2.002000\n", 64, 48, 29.97003, 60)]
    [InlineData("width=10\nheight=10\navg_frame_rate=12\nnb_frames=N/A\nduration=N/A\n", 10, 10, 12.0, 0)]
    [InlineData("width=20\nheight=30\navg_frame_rate=10/1\nwidth=999\nheight=999\n", 20, 30, 10.0, 0)]
    public void Probe_lines_give_the_size_rate_and_length(string output, int width, int height, double fps, long frames)
    {
        var (info, error) = VideoInfo.Parse(output);

        Assert.Null(error);
        Assert.Equal((width, height, frames), (info!.Width, info.Height, info.FrameCount));
        // Compared to 4 decimal places, since 30000/1001 has no exact decimal form.
        Assert.Equal(fps, info.FramesPerSecond, 4);
    }

    [Theory]
    [InlineData("", "no video stream")]
    [InlineData("duration=1.0\n", "no video stream")]
    [InlineData("width=0\nheight=640\navg_frame_rate=25/1\n", "unsupported video size 0x640")]
    [InlineData("width=8192\nheight=8192\navg_frame_rate=25/1\n", "unsupported video size 8192x8192")]
    [InlineData("width=360\nheight=640\navg_frame_rate=0/0\nr_frame_rate=25/0\n", "no frame rate")]
    [InlineData("width=360\nheight=640\navg_frame_rate=100000/1\n", "no frame rate")]
    public void Unusable_probe_output_is_refused_with_a_reason(string output, string reason)
    {
        var (info, error) = VideoInfo.Parse(output);

        Assert.Null(info);
        Assert.Equal(reason, error);
    }
}
