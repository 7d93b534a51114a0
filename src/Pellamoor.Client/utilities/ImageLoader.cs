using Pellamoor.Platform.Files;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Utilities;

/// <summary>
/// One picture load through the disk cache: the cached file when there is one (cache mode 1), else a
/// download that is decoded, stored and followed by a trim of the folder. The file work, the download
/// and the decoding run on a worker; the texture is made and the completion runs on the main loop,
/// exactly once: with the picture, or with null on any failure or when the time-out comes first (the
/// request is then abandoned). Start on the main loop.
/// </summary>
public sealed class ImageLoader
{
    /// <summary>Cache modes of <see cref="Load"/>.</summary>
    public const int NoCache = 0, UseCache = 1, ReplaceCache = 2;

    private static readonly byte[] Gif87 = "GIF87a"u8.ToArray();
    private static readonly byte[] Gif89 = "GIF89a"u8.ToArray();

    private readonly ImageLoaderServices services;
    private bool started;
    private bool completed;

    /// <param name="maxCacheFilePerFolder">The most cache files kept in the folder.</param>
    /// <param name="cacheDirectoryEnum">The cache root (see <see cref="ImageLoaderServices.RootDirectory"/>).</param>
    public ImageLoader(uint maxCacheFilePerFolder, int cacheDirectoryEnum, ImageLoaderServices? services = null)
    {
        this.services = services ?? ImageLoaderServices.Current
            ?? throw new InvalidOperationException("ImageLoaderServices.Init has not run");
        MaxCacheFilePerFolder = maxCacheFilePerFolder;
        CacheDirectoryEnum = cacheDirectoryEnum;
    }

    public uint MaxCacheFilePerFolder { get; }

    public int CacheDirectoryEnum { get; }

    /// <summary>The extension of every cache file, whatever the data's real format.</summary>
    public string FileExtension { get; set; } = ".jpg";

    /// <summary>Name cache files after the URL's digest (for URLs starting with "http").</summary>
    public bool CacheAsPerUrl { get; set; } = true;

    /// <summary>The cache file path of the running load (set by <see cref="Load"/>).</summary>
    public string? CachePath { get; private set; }

    /// <summary>
    /// Starts the load. <paramref name="onComplete"/> receives the picture or null, and
    /// <paramref name="index"/>. Retries are not made, whatever <paramref name="retry"/> says.
    /// </summary>
    public void Load(int index, string url, string fileName, string folderName, int cacheMode, Action<ITexture?, int> onComplete, int retry, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (started)
            throw new InvalidOperationException("a loader runs one load; make a new one");
        started = true;
        url ??= "";
        var folder = Path.Combine(services.RootDirectory(CacheDirectoryEnum), folderName);
        var path = Path.Combine(folder, ImageCacheFolder.FileName(url, fileName, CacheAsPerUrl) + FileExtension);
        CachePath = path;
        var abandon = CancellationTokenSource.CreateLinkedTokenSource(services.Life);
        var loop = services.Loop;
        loop.Once(this, "timeout", timeoutSeconds, () =>
        {
            abandon.Cancel();
            services.Log.Info($"image load timed out after {timeoutSeconds} s: {url}");
            Complete(null, index, onComplete);
        });
        var request = new Request(url, folder, path, cacheMode, abandon.Token);
        loop.Observe(Finish(loop, loop.OnWorker(() => Work(request)), abandon, url, index, onComplete), "image load");
    }

    private async Task Finish(MainLoop loop, LoopReturn<Outcome> work, CancellationTokenSource abandon, string url, int index, Action<ITexture?, int> onComplete)
    {
        Outcome outcome;
        try
        {
            outcome = await work;
        }
        catch (Exception e)
        {
            outcome = Outcome.Fail("image load failed: " + e.GetBaseException().Message);
        }

        // The timer goes first: once the source is disposed it must not fire and cancel it.
        loop.Cancel(this, "timeout");
        abandon.Dispose();
        if (completed || services.Life.IsCancellationRequested)
            return;
        if (outcome.Note is not null)
            services.Log.Write(outcome.NoteLevel, outcome.Note);
        Complete(outcome.Image is null ? null : Texture(outcome.Image, url), index, onComplete);
    }

    private void Complete(ITexture? texture, int index, Action<ITexture?, int> onComplete)
    {
        if (completed)
            return;
        completed = true;
        onComplete(texture, index);
    }

    private ITexture? Texture(RgbaImage image, string url)
    {
        if (services.Textures is not { } textures)
        {
            services.Log.Warning("image: no texture factory (no GPU); not shown: " + url);
            return null;
        }

        try
        {
            return textures.Create(image.Width, image.Height, image.Pixels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Larger than the GPU takes, or the device is gone: the load fails like any other.
            services.Log.Warning($"image: no texture for {image.Width}×{image.Height} from {url}: {e.Message}");
            return null;
        }
    }

    private async Task<Outcome> Work(Request r)
    {
        try
        {
            Directory.CreateDirectory(r.Folder);
            if (r.CacheMode == UseCache && File.Exists(r.Path))
            {
                var cached = await File.ReadAllBytesAsync(r.Path, r.Abandon).ConfigureAwait(false);
                var image = services.Codec.TryDecode(cached, out var error);
                return image is null ? Outcome.Fail($"image cache file {r.Path} does not decode: {error}") : Outcome.Of(image);
            }

            var (body, failure) = await Download(r).ConfigureAwait(false);
            if (body is null)
                return failure!;
            if (IsGif(body))
            {
                // Animated pictures are not shown, but their file is kept like any other download.
                Store(r, body);
                return Outcome.Fail("image is a GIF, not shown: " + r.Url, LogLevel.Info);
            }

            var decoded = services.Codec.TryDecode(body, out var reason);
            if (decoded is null)
                return Outcome.Fail($"image from {r.Url} does not decode: {reason}");
            Store(r, body);
            return Outcome.Of(decoded);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Fail(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Fail($"image cache {r.Folder}: {e.Message}");
        }
    }

    private async Task<(byte[]? Body, Outcome? Failure)> Download(Request r)
    {
        if (!Uri.TryCreate(r.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, Outcome.Fail("image URL is not http(s): " + r.Url));
        var limit = services.MaxDownloadBytes;
        try
        {
            // A redirect may lead only to the picture's own origin or to one of the service's hosts.
            using var response = await Redirects.Send(
                services.Http, uri, (target, _) => new HttpRequestMessage(HttpMethod.Get, target), next => ServiceOrigins.MayFollow(uri, next), r.Abandon).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
                return (null, Outcome.Fail($"image download {r.Url}: HTTP {(int)response.StatusCode}"));
            if (response.Content.Headers.ContentLength > limit)
                return (null, TooLarge(r.Url, limit));
            await using var stream = await response.Content.ReadAsStreamAsync(r.Abandon).ConfigureAwait(false);
            var received = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, r.Abandon).ConfigureAwait(false)) > 0)
            {
                if (received.Length + read > limit)
                    return (null, TooLarge(r.Url, limit));
                received.Write(buffer, 0, read);
            }

            return (received.ToArray(), null);
        }
        catch (OperationCanceledException) when (r.Abandon.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return (null, Outcome.Fail($"image download {r.Url}: {e.Message}"));
        }
    }

    private static Outcome TooLarge(string url, long limit) =>
        Outcome.Fail($"image download refused: {url} is larger than {limit} bytes");

    private void Store(Request r, byte[] body)
    {
        if (r.CacheMode == NoCache)
            return;
        r.Abandon.ThrowIfCancellationRequested();
        AtomicFile.WriteAllBytes(r.Path, body);
        foreach (var deleted in ImageCacheFolder.Trim(r.Folder, FileExtension, MaxCacheFilePerFolder))
            services.Log.Info("image cache trimmed: " + deleted);
    }

    private static bool IsGif(byte[] body) => body.AsSpan().StartsWith(Gif87) || body.AsSpan().StartsWith(Gif89);

    private sealed record Request(string Url, string Folder, string Path, int CacheMode, CancellationToken Abandon);

    private sealed record Outcome(RgbaImage? Image, string? Note, LogLevel NoteLevel)
    {
        public static Outcome Of(RgbaImage image) => new(image, null, LogLevel.Info);

        public static Outcome Fail(string? note, LogLevel level = LogLevel.Warning) => new(null, note, level);
    }
}
