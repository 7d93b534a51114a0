using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;
using StbImageSharp;

namespace Pellamoor.LocalService.Features;

/// <summary>How much one user may upload: how often, and how many bytes in all. Any thread.</summary>
internal sealed class UploadLimits(LocalServiceOptions options, SharedBuckets shared)
{
    public UserRateLimiter Rate { get; } = new(options.UploadsPerMinute, options.Clock, "upload", shared.OrNull);

    public long QuotaBytes { get; } = options.UploadQuotaMegabytes * 1024L * 1024L;
}

/// <summary>
/// What an uploaded file must be before it is stored: a picture is a JPEG or PNG that decodes whole
/// (so no page or script hides behind an image header), a voice recording is gzip data. Any thread.
/// </summary>
internal static class UploadChecks
{
    /// <summary>
    /// Pictures with more pixels are refused from their header, before any decoding: the most a
    /// verification or report photo may have (a phone camera's full picture is 12 to 24 million).
    /// </summary>
    public const long MaxPixels = 24_000_000;

    /// <summary>Why a picture over <see cref="MaxPixels"/> is refused.</summary>
    public const string TooManyPixels = "图片过大，最多2400万像素";

    /// <summary>
    /// The most an avatar or album photo may have: the app sends them reduced to 720 × 1280 at most,
    /// and every visitor's app downloads them.
    /// </summary>
    public const long MaxProfilePixels = 4_000_000;

    /// <summary>
    /// Pixels decoding at once across the service. A picture takes about 3 to 8 bytes per pixel while
    /// it decodes, so this keeps all uploads together within a few hundred megabytes.
    /// </summary>
    public const long DecodeBudgetPixels = 32_000_000;

    private static readonly PixelBudget DecodeBudget = new(DecodeBudgetPixels);

    /// <summary>Decodings at least this large are collected after (see <see cref="DecodeProblemAsync"/>).</summary>
    private const long CollectAfterPixels = 8_000_000;

    public static (string Extension, string ContentType)? SniffImage(byte[] bytes)
    {
        if (bytes is [0xFF, 0xD8, 0xFF, ..])
            return ("jpg", "image/jpeg");
        if (bytes is [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, ..])
            return ("png", "image/png");
        return null;
    }

    public static (string Extension, string ContentType)? SniffVoice(byte[] bytes) =>
        bytes is [0x1F, 0x8B, ..] ? ("bat", "application/octet-stream") : null;

    /// <summary>
    /// Null when the picture is well formed and decodes whole; otherwise why it is not. The structure
    /// is walked first (every segment or chunk inside the file, a JPEG's scan ended by its end marker,
    /// a PNG's chunks with correct checksums up to IEND): the decoder loops forever on some headers
    /// that run past the end of the data, and fills a cut-off picture with grey instead of failing.
    /// </summary>
    public static async Task<string?> DecodeProblemAsync(byte[] bytes, string contentType, CancellationToken ct)
    {
        var (size, problem) = contentType == "image/jpeg" ? PictureStructure.Jpeg(bytes) : PictureStructure.Png(bytes);
        if (problem is not null)
            return problem;
        if ((long)size.Width * size.Height > MaxPixels)
            return TooManyPixels + $" ({size.Width}x{size.Height})";
        var pixels = (long)size.Width * size.Height;
        await DecodeBudget.WaitAsync(pixels, ct);
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.Default);
            return image.Width == size.Width && image.Height == size.Height ? null : "size differs from its header";
        }
        // The decoder reports every kind of broken data with a plain exception.
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return e.Message;
        }
        finally
        {
            // A large decoding leaves a hundred megabytes or more of arrays behind; they are given
            // back before the next one takes its turn, so the turns do not pile up in memory.
            if (pixels >= CollectAfterPixels)
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            DecodeBudget.Release(pixels);
        }
    }

    /// <summary>
    /// Null when a stored picture is small enough for an avatar or album photo; otherwise why not.
    /// Read from its header alone.
    /// </summary>
    public static string? ProfilePictureProblem(FileStore files, StoredFile file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(files.PathOf(file.Name));
        }
        catch (IOException e)
        {
            return "图片文件无法读取 (" + e.Message + ")";
        }
        var (size, problem) = file.ContentType == "image/jpeg" ? PictureStructure.Jpeg(bytes) : PictureStructure.Png(bytes);
        if (problem is not null)
            return "图片已损坏，无法识别";
        return (long)size.Width * size.Height > MaxProfilePixels
            ? $"图片过大，头像和相册照片最多{MaxProfilePixels / 10_000}万像素 ({size.Width}x{size.Height})"
            : null;
    }
}

/// <summary>
/// A budget of pixels shared by every decoding: a decoding waits until its pixels fit, in the order
/// the decodings asked. A request larger than the whole budget waits until it decodes alone. Any thread.
/// </summary>
internal sealed class PixelBudget(long capacity)
{
    private readonly Queue<(long Pixels, TaskCompletionSource Turn)> waiting = new();
    private long inUse;

    public Task WaitAsync(long pixels, CancellationToken ct)
    {
        lock (waiting)
        {
            if (waiting.Count == 0 && Fits(pixels))
            {
                inUse += pixels;
                return Task.CompletedTask;
            }
            var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiting.Enqueue((pixels, turn));
            if (ct.CanBeCanceled)
                ct.Register(() => Cancel(turn, ct));
            return turn.Task;
        }
    }

    public void Release(long pixels)
    {
        lock (waiting)
        {
            inUse -= pixels;
            GrantWaiting();
        }
    }

    private bool Fits(long pixels) => inUse == 0 || inUse + pixels <= capacity;

    private void GrantWaiting()
    {
        while (waiting.Count > 0)
        {
            var (pixels, turn) = waiting.Peek();
            if (turn.Task.IsCompleted)
            {
                waiting.Dequeue();
                continue;
            }
            if (!Fits(pixels))
                return;
            waiting.Dequeue();
            inUse += pixels;
            turn.TrySetResult();
        }
    }

    // A cancelled wait leaves the queue at its turn; one already granted keeps its pixels until released.
    private void Cancel(TaskCompletionSource turn, CancellationToken ct)
    {
        lock (waiting)
        {
            if (turn.TrySetCanceled(ct))
                GrantWaiting();
        }
    }
}

/// <summary>Walks the structure of a JPEG or PNG file without decoding its pixels. Pure; any thread.</summary>
internal static class PictureStructure
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The frame size of a JPEG whose segments all fit, with a scan and an end marker after it.</summary>
    public static ((int Width, int Height) Size, string? Problem) Jpeg(byte[] b)
    {
        (int, int) size = default;
        var sawFrame = false;
        var i = 2;
        while (true)
        {
            if (i >= b.Length || b[i] != 0xFF)
                return (size, "no marker where a segment should start");
            while (i < b.Length && b[i] == 0xFF)
                i++;
            if (i >= b.Length)
                return (size, "cut short");
            var marker = b[i++];
            if (marker == 0xD9)
                return sawFrame && size != default ? (size, null) : (size, "ends before its picture");
            if (marker is (>= 0xD0 and <= 0xD7) or 0x01)
                continue;
            if (i + 2 > b.Length)
                return (size, "cut short");
            var length = (b[i] << 8) | b[i + 1];
            if (length < 2 || i + length > b.Length)
                return (size, $"a segment of {length} bytes runs past the end");
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8)
                    return (size, "frame header too short");
                size = ((b[i + 5] << 8) | b[i + 6], (b[i + 3] << 8) | b[i + 4]);
                if (size.Item1 == 0 || size.Item2 == 0)
                    return (size, "no width or height");
                sawFrame = true;
            }
            i += length;
            if (marker != 0xDA)
                continue;
            if (!sawFrame)
                return (size, "scan before the frame header");
            // Entropy-coded data: a 0xFF in it is followed by 0 or a restart number; anything else is the next marker.
            while (i + 1 < b.Length && !(b[i] == 0xFF && b[i + 1] is not (0x00 or 0xFF or (>= 0xD0 and <= 0xD7))))
                i++;
            if (i + 1 >= b.Length)
                return (size, "cut short inside the picture data");
        }
    }

    /// <summary>The size of a PNG that starts with IHDR and whose chunks all fit and check out up to IEND.</summary>
    public static ((int Width, int Height) Size, string? Problem) Png(byte[] b)
    {
        (int, int) size = default;
        var sawData = false;
        var i = 8;
        while (true)
        {
            if (i + 12 > b.Length)
                return (size, "cut short");
            var length = ReadUInt32(b, i);
            if (length > (uint)(b.Length - i - 12))
                return (size, $"a chunk of {length} bytes runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(b, i + 4, 4);
            if (Crc(b, i + 4, (int)length + 4) != ReadUInt32(b, i + 8 + (int)length))
                return (size, $"chunk {type} fails its checksum");
            if (i == 8)
            {
                if (type != "IHDR" || length != 13)
                    return (size, "does not start with its header");
                var (w, h) = (ReadUInt32(b, i + 8), ReadUInt32(b, i + 12));
                if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue)
                    return (size, "no width or height");
                size = ((int)w, (int)h);
            }
            sawData |= type == "IDAT";
            if (type == "IEND")
                return sawData ? (size, null) : (size, "no picture data");
            i += 12 + (int)length;
        }
    }

    private static uint ReadUInt32(byte[] b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));

    private static uint Crc(byte[] b, int start, int count)
    {
        var crc = 0xFFFFFFFFu;
        for (var k = start; k < start + count; k++)
            crc = CrcTable[(crc ^ b[k]) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
