using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Desktop.Rendering;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// The window's texture services, handed to a scene that is built while the window is still opening:
/// each call goes to the GPU device once the window has one (<see cref="Attach"/>). The scene makes no
/// textures before its first frame; a call before then is a fault and says so. The scaler's own
/// resources are made on first use. Main loop only.
/// </summary>
internal sealed class WindowGpu : ITextureFactory, ITextureScaler, IDisposable
{
    private GraphicsDevice? device;
    private DesktopTextureFactory? textures;
    private GpuTextureScaler? scaler;

    /// <summary>The window's device exists: textures are made on it from now on.</summary>
    public void Attach(GraphicsDevice graphicsDevice)
    {
        device = graphicsDevice;
        textures = new DesktopTextureFactory(graphicsDevice);
    }

    public ITexture Create(int width, int height, ReadOnlySpan<byte> rgba) => Textures.Create(width, height, rgba);

    public ITexture Scale(ITexture source, int width, int height) => Scaler.Scale(source, width, height);

    public RgbaImage ReadPixels(ITexture texture) => Scaler.ReadPixels(texture);

    private DesktopTextureFactory Textures =>
        textures ?? throw new InvalidOperationException("a texture was asked for before the window's GPU exists");

    private GpuTextureScaler Scaler => scaler ??= new GpuTextureScaler(
        device ?? throw new InvalidOperationException("a texture was scaled before the window's GPU exists"));

    public void Dispose() => scaler?.Dispose();
}
