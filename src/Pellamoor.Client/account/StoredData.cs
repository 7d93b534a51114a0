using System.Globalization;
using System.Text.RegularExpressions;

namespace Pellamoor.Account;

/// <summary>
/// What the app keeps below its data directory, as the settings page shows and clears it. The size
/// counts every file. Clearing removes only what can be fetched again — the picture cache "Image",
/// the gift effects "gifts" and the voice copies (32 hex digits + ".bat") — and never the login, the
/// settings, the permissions or the chat history. Stateless; any thread (the page runs it on a worker).
/// </summary>
public static partial class StoredData
{
    public const long BytesPerMegabyte = 1_048_576;

    /// <summary>The cache folders that are removed whole.</summary>
    public static readonly IReadOnlyList<string> CacheFolders = ["Image", "gifts"];

    // The embedded local service keeps its database here; it is the service's, not a cache.
    private const string ServiceFolder = "local-service";

    /// <summary>The sum of the sizes of all files below <paramref name="directory"/>; unreadable parts count 0.</summary>
    public static long Size(string directory)
    {
        if (!Directory.Exists(directory))
            return 0;
        long total = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in new DirectoryInfo(directory).EnumerateFiles("*", options))
        {
            try
            {
                total += file.Length;
            }
            catch (IOException)
            {
                // Removed while counted.
            }
        }

        return total;
    }

    /// <summary>The size as the page shows it: whole megabytes, rounded down, then "M" (0M, 37M).</summary>
    public static string SizeText(long bytes) =>
        (bytes / BytesPerMegabyte).ToString(CultureInfo.InvariantCulture) + "M";

    /// <summary>
    /// Removes the caches below <paramref name="directory"/>; returns the bytes freed. A file that cannot
    /// be removed stays and is reported through <paramref name="problem"/>.
    /// </summary>
    public static long ClearCaches(string directory, Action<string>? problem = null)
    {
        if (!Directory.Exists(directory))
            return 0;
        long freed = 0;
        foreach (var name in CacheFolders)
        {
            var folder = new DirectoryInfo(Path.Combine(directory, name));
            if (folder.Exists && !folder.Attributes.HasFlag(FileAttributes.ReparsePoint))
                freed += DeleteFiles(folder.EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }), problem);
        }

        // Voice copies sit in the file store's folders: the data directory and its direct sub-folders.
        var root = new DirectoryInfo(directory);
        var folders = root.EnumerateDirectories()
            .Where(d => d.Name != ServiceFolder && !CacheFolders.Contains(d.Name) && !d.Attributes.HasFlag(FileAttributes.ReparsePoint))
            .Prepend(root);
        foreach (var folder in folders)
            freed += DeleteFiles(folder.EnumerateFiles("*.bat").Where(f => VoiceCopyName().IsMatch(f.Name)), problem);
        return freed;
    }

    private static long DeleteFiles(IEnumerable<FileInfo> files, Action<string>? problem)
    {
        long freed = 0;
        foreach (var file in files.ToList())
        {
            try
            {
                var length = file.Length;
                file.Delete();
                freed += length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem?.Invoke($"cache file '{file.FullName}' not removed: {e.Message}");
            }
        }

        return freed;
    }

    [GeneratedRegex("^[0-9A-F]{32}\\.bat$", RegexOptions.CultureInvariant)]
    private static partial Regex VoiceCopyName();
}
