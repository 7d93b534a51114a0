using System.Security.Cryptography;
using System.Text;
using Pellamoor.Platform.Files;

namespace Pellamoor.Gifts;

/// <summary>
/// The folder "gifts" under the data directory that keeps one file per effect video, named by the MD5
/// of its URL: a file that exists is used as it is and never deleted. Stateless apart from the root;
/// the writes run on a worker, the rest on any thread.
/// </summary>
public sealed class GiftEffectCache(string dataDirectory)
{
    public const string FolderName = "gifts";
    public const string Extension = ".mp4";

    public string Folder { get; } = Path.Combine(dataDirectory, FolderName);

    /// <summary>The file name for <paramref name="url"/>: 32 upper-case hex digits of the MD5 of its UTF-8 bytes, then ".mp4".</summary>
    public static string FileName(string? url) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(url ?? ""))) + Extension;

    public string PathFor(string? url) => Path.Combine(Folder, FileName(url));

    /// <summary>The cached file of <paramref name="url"/>, or "" when there is none yet (the folder is made when missing).</summary>
    public string Find(string? url)
    {
        Directory.CreateDirectory(Folder);
        var path = PathFor(url);
        return File.Exists(path) ? path : "";
    }

    /// <summary>
    /// Stores <paramref name="bytes"/> as the file of <paramref name="url"/> once <paramref name="check"/>
    /// accepts them (null) and returns its path; otherwise nothing is kept and the check's reason is
    /// returned. The bytes are checked in a file of their own beside the cache, so a file the player
    /// cannot play never takes the effect's name, where it would be used from then on.
    /// </summary>
    public (string Path, string? Refusal) SaveChecked(string? url, byte[] bytes, Func<string, string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        Directory.CreateDirectory(Folder);
        var candidate = Path.Combine(Folder, Path.GetFileNameWithoutExtension(FileName(url)) + ".checking" + Extension);
        try
        {
            File.WriteAllBytes(candidate, bytes);
            if (check(candidate) is { } refusal)
                return ("", refusal);
            File.Move(candidate, PathFor(url), overwrite: true);
            return (PathFor(url), null);
        }
        finally
        {
            File.Delete(candidate);
        }
    }

    /// <summary>
    /// Stores <paramref name="bytes"/> as the file of <paramref name="url"/> and returns its path.
    /// Written to a temporary file and renamed, so a crash never leaves half a video that would be
    /// played from then on.
    /// </summary>
    public string Save(string? url, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        var path = PathFor(url);
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }
}
