using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Utilities;

/// <summary>
/// Shows remote pictures on the image element of its node: from the memory map of
/// <see cref="AssetCacheManager"/> at once, else through an <see cref="ImageLoader"/> (the disk cache
/// "Image", then the network, 10 s at most). A failed load logs a warning and leaves the element as it
/// was. An empty address clears the element, so a user without a picture never shows the one before;
/// when an element is reused before a load completes, only the latest address's picture is shown.
/// Main loop only.
/// </summary>
public class ImageLoadBehaviour : Behaviour
{
    public const string CacheFolderName = "Image";
    public const float TimeoutSeconds = 10f;

    /// <summary>Where pictures are shown; the node's own image element when none is set.</summary>
    public Image? _RawImage;

    /// <summary>The URL of the latest <see cref="Load"/>.</summary>
    public string m_ImageUrl = "";
    public bool m_CacheAsPerUrl = true;

    /// <summary>The cache file name for a URL that is not named by its digest; set before every download.</summary>
    public string m_FileName = "";
    public string m_FileExtension = ".jpg";

    /// <summary>The cache root: 0 persistent data, 1 temporary cache, 2 streaming assets, 3 application data.</summary>
    public int m_CacheDirectoryEnum;
    public string m_FolderName = "ImageCache";
    public uint m_MaxCacheFilePerFolder = 100;
    public bool m_UseCache = true;
    public bool m_Replace;
    public IImageDisplayHandler? m_ImageDisplayHandler;

    /// <summary>The loader of the running download, if any.</summary>
    public ImageLoader? imageLoader;

    /// <summary>Shows the picture at <paramref name="url"/>. Does nothing while no app is running.</summary>
    public void Load(string url)
    {
        url ??= "";
        m_ImageUrl = url;
        if (url.Length == 0)
        {
            Clear();
            return;
        }

        if (AssetCacheManager.Instance.GetTextureFormCache(url) is { } cached)
        {
            SetTexture(cached);
            return;
        }

        if (ImageLoaderServices.Current is not { } services)
            return;
        Download(url, services);
    }

    // Apart from Load, so a picture found in the cache (every rebind of a recycled row) makes no closure.
    private void Download(string url, ImageLoaderServices services)
    {
        m_FileName = ImageCacheFolder.TimeStampName();
        m_FolderName = CacheFolderName;
        m_UseCache = true;
        m_Replace = false;
        m_CacheAsPerUrl = true;

        // A loader serves one load; a finished one is dropped, so each download gets its own.
        var loader = imageLoader = new ImageLoader(m_MaxCacheFilePerFolder, m_CacheDirectoryEnum, services)
        {
            FileExtension = m_FileExtension,
            CacheAsPerUrl = m_CacheAsPerUrl,
        };
        var mode = m_UseCache ? ImageLoader.UseCache : m_Replace ? ImageLoader.ReplaceCache : ImageLoader.NoCache;
        var warningPath = Path.Combine(services.RootDirectory(m_CacheDirectoryEnum), m_FolderName, m_FileName + ".jpg");
        loader.Load(0, url, m_FileName, m_FolderName, mode, (texture, _) =>
        {
            if (ReferenceEquals(imageLoader, loader))
                imageLoader = null;
            if (texture is null)
            {
                services.Log.Warning("Fail loading, invalid format or file not exist? Load Path/Url: " + url + "\nCache Path: " + warningPath);
                return;
            }

            AssetCacheManager.Instance.AddImageToCache(url, texture);
            // A later Load asked for another picture: this one is cached but not shown.
            if (!IsDestroyed && m_ImageUrl == url)
                SetTexture(texture);
        }, 0, TimeoutSeconds);
    }

    /// <summary>Shows no picture: the element keeps its colour only.</summary>
    public void Clear()
    {
        if (m_ImageDisplayHandler is not null)
            return;
        _RawImage ??= Node?.GetComponent<Image>();
        if (_RawImage is not null)
            _RawImage.Texture = null;
    }

    /// <summary>Shows <paramref name="texture"/> at once, through the display handler when one is set.</summary>
    public void SetTexture(ITexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (m_ImageDisplayHandler is not null)
        {
            m_ImageDisplayHandler.SetTexture(texture);
            return;
        }

        _RawImage ??= Node?.GetComponent<Image>();
        if (_RawImage is not null)
            _RawImage.Texture = texture;
    }
}
