namespace Pellamoor.Desktop.Video;

/// <summary>Finds ffmpeg and ffprobe in the folders of a PATH value. Any thread.</summary>
internal static class FfmpegTools
{
    /// <summary>The full path of <paramref name="tool"/> in the first folder of <paramref name="pathVariable"/> that has it, or null.</summary>
    public static string? Find(string tool, string? pathVariable)
    {
        ArgumentException.ThrowIfNullOrEmpty(tool);
        if (string.IsNullOrEmpty(pathVariable))
            return null;
        var names = OperatingSystem.IsWindows() ? new[] { tool + ".exe", tool } : new[] { tool };
        foreach (var folder in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in names)
            {
                string candidate;
                try
                {
                    candidate = Path.Combine(folder, name);
                }
                catch (ArgumentException)
                {
                    continue;
                }

                if (File.Exists(candidate))
                    return candidate;
            }
        }

        return null;
    }
}
