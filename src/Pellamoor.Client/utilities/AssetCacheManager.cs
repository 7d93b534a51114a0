using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Utilities;

/// <summary>
/// The process-wide map from picture URL to its texture: a picture shown once appears again (a recycled
/// list row, the same avatar in many rows) without a file read or a request. Entries stay for the whole
/// run. Main loop only, so the map needs no lock.
/// </summary>
public sealed class AssetCacheManager
{
    private static AssetCacheManager? _Instance { get => AppScope.Find<AssetCacheManager>(); set => AppScope.Put(value); }

    /// <summary>The cached pictures by URL.</summary>
    public readonly Dictionary<string, ITexture> imageCache = new(StringComparer.Ordinal);

    /// <summary>The single instance, created on first access.</summary>
    public static AssetCacheManager Instance => _Instance ??= new AssetCacheManager();

    /// <summary>Forgets the map (the composition root on dispose, so the next app starts empty).</summary>
    public static void Reset() => _Instance = null;

    /// <summary>The cached picture of <paramref name="url"/>, or null when there is none.</summary>
    public ITexture? GetTextureFormCache(string url) =>
        url is not null && imageCache.TryGetValue(url, out var texture) ? texture : null;

    /// <summary>Adds the picture of <paramref name="url"/>, or replaces the one held.</summary>
    public void AddImageToCache(string url, ITexture texture)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(texture);
        imageCache[url] = texture;
    }
}
