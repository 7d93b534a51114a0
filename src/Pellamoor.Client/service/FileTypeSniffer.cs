/*
 * Compares the leading bytes with a fixed table of signatures, top to bottom, and returns the type
 * of the first that fits. Only those bytes are checked, so a hit does not show that the rest is
 * well formed.
 */
namespace Pellamoor.Service;

/// <summary>Names the type of downloaded bytes by their first bytes, for the download's log lines. Any thread.</summary>
internal static class FileTypeSniffer
{
    /// <summary>
    /// A null in Magic accepts any byte: the two RIFF rows skip bytes 4 to 7 and differ only from
    /// byte 8 on.
    /// </summary>
    private static readonly (byte?[] Magic, int Offset, string Mime, string Extension)[] Signatures =
    [
        ([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], 0, "image/png", "png"),
        ([0xFF, 0xD8, 0xFF], 0, "image/jpeg", "jpg"),
        ([0x47, 0x49, 0x46, 0x38], 0, "image/gif", "gif"),
        ([0x52, 0x49, 0x46, 0x46, null, null, null, null, 0x57, 0x41, 0x56, 0x45], 0, "audio/wav", "wav"),
        ([0x52, 0x49, 0x46, 0x46, null, null, null, null, 0x57, 0x45, 0x42, 0x50], 0, "image/webp", "webp"),
        ([0x66, 0x74, 0x79, 0x70], 4, "video/mp4", "mp4"),
        ([0x1F, 0x8B], 0, "application/gzip", "gz"),
        ([0x4F, 0x67, 0x67, 0x53], 0, "audio/ogg", "ogg"),
        ([0x49, 0x44, 0x33], 0, "audio/mpeg", "mp3"),
    ];

    /// <summary>The MIME type and extension of <paramref name="bytes"/>; empty texts when unknown.</summary>
    public static (string Mime, string Extension) Sniff(ReadOnlySpan<byte> bytes)
    {
        foreach (var (magic, offset, mime, extension) in Signatures)
        {
            if (Matches(bytes, magic, offset))
                return (mime, extension);
        }

        return ("", "");
    }

    private static bool Matches(ReadOnlySpan<byte> bytes, byte?[] magic, int offset)
    {
        // Keeps the indexing below in range: the mp4 row needs 4 + 4 = 8 bytes, so shorter or
        // empty input is no match.
        if (bytes.Length < offset + magic.Length)
            return false;
        for (var i = 0; i < magic.Length; i++)
        {
            if (magic[i] is { } expected && bytes[offset + i] != expected)
                return false;
        }

        return true;
    }
}
