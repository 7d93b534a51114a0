using System.IO.MemoryMappedFiles;

namespace Pellamoor.Desktop.Fonts;

/// <summary>
/// A font file mapped into memory read-only. The rasteriser reads its tables in place, so only the
/// pages it touches (the tables it looks up, the outlines of the glyphs drawn) are resident, and they
/// are the system's file cache rather than a private copy: a Chinese font is several megabytes of
/// which a screen of text touches a small part. Nothing may read <see cref="Data"/> after
/// <see cref="Dispose"/>. Any thread.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile? map;
    private readonly MemoryMappedViewAccessor? view;
    private int disposed;

    private FontFile(MemoryMappedFile? map, MemoryMappedViewAccessor? view, byte* data, int length)
    {
        this.map = map;
        this.view = view;
        Data = data;
        Length = length;
    }

    /// <summary>The file's bytes; null for an empty file.</summary>
    public byte* Data { get; }

    public int Length { get; }

    /// <summary>Maps <paramref name="path"/>. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.</summary>
    public static FontFile Open(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        MemoryMappedFile map;
        int length;
        try
        {
            // A font is a few megabytes; the rasteriser's offsets are 32-bit.
            if (stream.Length > int.MaxValue)
                throw new IOException($"'{path}' is too large to be a font");
            length = (int)stream.Length;
            if (length == 0)
            {
                stream.Dispose();
                return new FontFile(null, null, null, 0);
            }

            // The map owns the stream from here on.
            map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        MemoryMappedViewAccessor? view = null;
        try
        {
            view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            return new FontFile(map, view, start + view.PointerOffset, length);
        }
        catch
        {
            view?.Dispose();
            map.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the table directory at <paramref name="offset"/> and every table it lists lie inside the
    /// <paramref name="length"/> bytes at <paramref name="data"/>. The rasteriser trusts the directory, so
    /// a truncated or damaged file would have it read past the end of the file.
    /// </summary>
    public static bool TablesInside(byte* data, int length, int offset)
    {
        if (offset < 0 || offset > length - 12L)
            return false;
        var count = data[offset + 4] << 8 | data[offset + 5];
        if (offset + 12L + count * 16L > length)
            return false;
        for (var i = 0; i < count; i++)
        {
            var entry = data + offset + 12 + i * 16;
            if ((long)BigEndian(entry + 8) + BigEndian(entry + 12) > length)
                return false;
        }

        return true;
    }

    private static uint BigEndian(byte* p) => (uint)(p[0] << 24 | p[1] << 16 | p[2] << 8 | p[3]);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1 || view is null)
            return;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map!.Dispose();
    }
}
