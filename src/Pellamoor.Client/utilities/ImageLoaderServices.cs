using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Utilities;

/// <summary>
/// What every picture download uses: the HTTP client, the codec, the texture factory, the console log,
/// the main loop and the cache roots. Set once by the composition root; <see cref="Reset"/> abandons
/// every download still running (its completion never runs). Main loop only.
/// </summary>
public sealed class ImageLoaderServices
{
    /// <summary>Pictures larger than this are refused while downloading: a peer's URL must not fill memory.</summary>
    public const long DefaultMaxDownloadBytes = 16L * 1024 * 1024;

    private static ImageLoaderServices? _Current { get => AppScope.Find<ImageLoaderServices>(); set => AppScope.Put(value); }
    private readonly CancellationTokenSource life = new();

    private ImageLoaderServices(HttpClient http, IImageCodec codec, ITextureFactory? textures, IConsoleLog log, MainLoop loop, string dataDirectory)
    {
        Http = http;
        Codec = codec;
        Textures = textures;
        Log = log;
        Loop = loop;
        DataDirectory = dataDirectory;
    }

    /// <summary>The services of the running app, or null when none is set.</summary>
    public static ImageLoaderServices? Current => _Current;

    public HttpClient Http { get; }

    public IImageCodec Codec { get; }

    /// <summary>Null where no GPU exists: loads then complete without a picture.</summary>
    public ITextureFactory? Textures { get; }

    public IConsoleLog Log { get; }

    public MainLoop Loop { get; }

    public string DataDirectory { get; }

    public long MaxDownloadBytes { get; set; } = DefaultMaxDownloadBytes;

    /// <summary>Cancelled when the services are reset.</summary>
    public CancellationToken Life => life.Token;

    public static ImageLoaderServices Init(HttpClient http, IImageCodec codec, ITextureFactory? textures, IConsoleLog log, MainLoop loop, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(codec);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _Current?.life.Cancel();
        _Current = new ImageLoaderServices(http, codec, textures, log, loop, dataDirectory);
        return _Current;
    }

    public static void Reset()
    {
        _Current?.life.Cancel();
        _Current = null;
    }

    /// <summary>
    /// The cache root of <paramref name="choice"/>: 0 the persistent data directory, 1 the temporary
    /// cache directory, 2 the streaming-assets directory, 3 the application data directory. Any other
    /// value means the persistent data directory.
    /// </summary>
    public string RootDirectory(int choice) => choice switch
    {
        1 => Path.Combine(Path.GetTempPath(), "pellamoor-cache"),
        2 => Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
        3 => AppContext.BaseDirectory,
        _ => DataDirectory,
    };
}
