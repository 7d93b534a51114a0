using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;
using StbImageSharp;

namespace Pellamoor.LocalService.Features;

/// <summary>How much one user may upload: how often, and how many bytes in all. Any thread.</summary>
internal sealed class UploadLimits(LocalServiceOptions options)
{
    public UserRateLimiter Rate { get; } = new(options.UploadsPerMinute, options.Clock);

    public long QuotaBytes { get; } = options.UploadQuotaMegabytes * 1024L * 1024L;
}

/// <summary>
/// What an uploaded file must be before it is stored: a picture is a JPEG or PNG that decodes whole
/// (so no page or script hides behind an image header), a voice recording is gzip data. Any thread.
/// </summary>
internal static class UploadChecks
{
    /// <summary>Pictures with more pixels are refused before decoding, so one upload cannot take gigabytes.</summary>
    public const long MaxPixels = 50_000_000;

    // Decoding a large picture takes a few hundred megabytes; two at a time keep that bounded.
    private static readonly SemaphoreSlim DecodeSlots = new(2);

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

    /// <summary>Null when the picture decodes whole; otherwise why it does not.</summary>
    public static async Task<string?> DecodeProblemAsync(byte[] bytes, CancellationToken ct)
    {
        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false))
            info = ImageInfo.FromStream(header);
        if (info is not { Width: > 0, Height: > 0 } size)
            return "unreadable header";
        if ((long)size.Width * size.Height > MaxPixels)
            return $"{size.Width}x{size.Height} is more than {MaxPixels} pixels";
        await DecodeSlots.WaitAsync(ct);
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
            DecodeSlots.Release();
        }
    }
}
