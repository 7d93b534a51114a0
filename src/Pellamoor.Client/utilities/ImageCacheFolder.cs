using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pellamoor.Utilities;

/// <summary>
/// The rules of the picture cache on disk: where a URL's file lives, what it is called, and how the
/// folder is kept to its most files. Stateless; any thread.
/// </summary>
public static class ImageCacheFolder
{
    /// <summary>
    /// The cache file's name without extension: the MD5 of the URL's UTF-8 bytes as 32 upper-case hex
    /// digits when the URL starts with "http" (any letter case) and files are named after URLs, else
    /// <paramref name="fileName"/>.
    /// </summary>
    public static string FileName(string url, string fileName, bool cacheAsPerUrl)
    {
        if (cacheAsPerUrl && url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(url)));
        return fileName;
    }

    /// <summary>The file name used for a URL that is not named by its digest: now, in whole Unix seconds.</summary>
    public static string TimeStampName() =>
        DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Deletes the oldest files (by last-write time) whose extension is <paramref name="extension"/>
    /// (any letter case) until at most <paramref name="maxFiles"/> remain. Returns the paths deleted.
    /// A file that vanishes or cannot be deleted meanwhile is skipped.
    /// </summary>
    public static IReadOnlyList<string> Trim(string folder, string extension, uint maxFiles)
    {
        var files = new DirectoryInfo(folder).EnumerateFiles()
            .Where(f => string.Equals(f.Extension, extension, StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (files.Count <= maxFiles)
            return [];
        var deleted = new List<string>();
        foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc).Take(files.Count - (int)maxFiles))
        {
            try
            {
                file.Delete();
                deleted.Add(file.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another download trimmed it first, or it is in use: the next trim gets it.
            }
        }

        return deleted;
    }
}
