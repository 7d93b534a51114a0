using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.Services;

/// <summary>
/// Every device service the client uses, handed to the composition root in one piece. The desktop host
/// fills it with real implementations; tests with the fakes of Pellamoor.Platform.Testing.
/// </summary>
public sealed record DeviceServices(
    ISettingsStore Settings,
    IConsoleLog Log,
    IDataDirectory DataDirectory,
    IWebSocketFactory WebSockets,
    IImageCodec Images,
    IAudioPlayer Audio,
    IMicrophone Microphone,
    IVideoPlayer Video,
    IWebView WebView,
    ILocationService Location,
    IPermissionService Permissions,
    ILocalNotifications Notifications,
    INativeBridge Native,
    IGalleryPicker Gallery,
    IClipboard Clipboard,
    IAppControl App)
{
    /// <summary>Makes textures of decoded pictures; null where no GPU exists (pictures are then not shown).</summary>
    public ITextureFactory? Textures { get; init; }

    /// <summary>Resamples textures where they live; null where no GPU exists.</summary>
    public ITextureScaler? TextureScaler { get; init; }
}
