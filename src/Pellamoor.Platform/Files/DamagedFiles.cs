using System.Globalization;

namespace Pellamoor.Platform.Files;

/// <summary>Files that cannot be read are kept beside themselves under a name that says when. Any thread.</summary>
public static class DamagedFiles
{
    /// <summary>"name.corrupt-&lt;UTC time&gt;" for <paramref name="path"/>, with a counter when that name is taken.</summary>
    public static string AsideName(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }
}
