using System.Globalization;

namespace Pellamoor.Desktop.Video;

/// <summary>The size, rate and length of a video stream, as ffprobe reports them.</summary>
internal sealed record VideoInfo(int Width, int Height, double FramesPerSecond, long FrameCount)
{
    /// <summary>Larger pictures are refused: a frame must fit a texture, and memory holds a few of them.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Reads ffprobe's "key=value" lines (width, height, r_frame_rate or avg_frame_rate as "25/1",
    /// nb_frames, duration). Null with a reason when the size or the rate is missing or not sane.
    /// The frame count is 0 when neither nb_frames nor the duration gives it.
    /// </summary>
    public static (VideoInfo? Info, string? Error) Parse(string probeOutput)
    {
        ArgumentNullException.ThrowIfNull(probeOutput);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in probeOutput.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            // The first value of a key wins: the first video stream's.
            if (eq > 0)
                values.TryAdd(line[..eq], line[(eq + 1)..]);
        }

        if (!TryInt(values, "width", out var width) || !TryInt(values, "height", out var height))
            return (null, "no video stream");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            return (null, $"unsupported video size {width}x{height}");
        var fps = Rate(values.GetValueOrDefault("avg_frame_rate"));
        if (fps is null)
            fps = Rate(values.GetValueOrDefault("r_frame_rate"));
        if (fps is not { } rate)
            return (null, "no frame rate");

        long frames = 0;
        if (long.TryParse(values.GetValueOrDefault("nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
            frames = n;
        else if (double.TryParse(values.GetValueOrDefault("duration"), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
            frames = (long)Math.Round(seconds * rate);
        return (new VideoInfo(width, height, rate, frames), null);
    }

    private static bool TryInt(Dictionary<string, string> values, string key, out int value) =>
        int.TryParse(values.GetValueOrDefault(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    // "25/1", "30000/1001" or "25"; "0/0" (unknown) and rates outside 1–240 are none.
    private static double? Rate(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        double rate;
        if (slash < 0)
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out rate))
                return null;
        }
        else
        {
            if (!double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num) ||
                !double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) || den <= 0)
                return null;
            rate = num / den;
        }

        return rate is >= 1 and <= 240 ? rate : null;
    }
}
