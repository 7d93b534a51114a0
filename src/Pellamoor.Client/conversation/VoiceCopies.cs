using System.Security.Cryptography;
using System.Text;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Services;

namespace Pellamoor.Conversation;

/// <summary>
/// Local copies of voice files: the gzip bytes exactly as uploaded or downloaded, in the file store's
/// default folder, named by the MD5 of the URL (32 upper-case hex digits) + ".bat". Two messages with
/// the same URL share one copy, so a voice message is downloaded at most once per device. A copy is
/// written to a temporary file and renamed over the old one, so a crash never leaves half a file.
/// Failures are logged, never thrown. Main loop only.
/// </summary>
public sealed class VoiceCopies
{
    /// <summary>The folder below the data directory for files saved without a folder of their own.</summary>
    public const string DefaultFolder = "default";

    public const string Extension = ".bat";

    private readonly string folder;
    private readonly IConsoleLog log;

    public VoiceCopies(string dataDirectory, IConsoleLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        folder = Path.Combine(dataDirectory, DefaultFolder);
        this.log = log;
    }

    /// <summary>The copy's file name for <paramref name="url"/>.</summary>
    public static string FileName(string url) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(url ?? ""))) + Extension;

    public string PathOf(string url) => Path.Combine(folder, FileName(url));

    /// <summary>The copy of <paramref name="url"/>, or null when there is none (or it cannot be read: logged).</summary>
    public byte[]? Load(string url)
    {
        var path = PathOf(url);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("voice copy: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Keeps <paramref name="bytes"/> as the copy of <paramref name="url"/>; true on success.</summary>
    public bool Save(string url, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var path = PathOf(url);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("voice copy: cannot write " + path + ": " + e.Message);
            return false;
        }
    }
}
