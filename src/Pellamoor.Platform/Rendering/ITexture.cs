namespace Pellamoor.Platform.Rendering;

/// <summary>
/// A picture the host can draw. The host creates them (from decoded pixels); the UI only holds them.
/// </summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>Makes textures from straight RGBA pixels. Main loop only (the GPU context lives there).</summary>
public interface ITextureFactory
{
    ITexture Create(int width, int height, ReadOnlySpan<byte> rgba);
}
