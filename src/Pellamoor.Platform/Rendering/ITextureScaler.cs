using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Rendering;

/// <summary>
/// Resampling of textures where they live (the GPU on the desktop), and reading their pixels back.
/// Main loop only (the GPU context lives there).
/// </summary>
public interface ITextureScaler
{
    /// <summary>
    /// A new texture of <paramref name="width"/> × <paramref name="height"/> without mip levels, the
    /// source resampled into it with bilinear filtering; a reduction by more than half keeps the detail
    /// it averages away instead of aliasing. The source is unchanged.
    /// </summary>
    ITexture Scale(ITexture source, int width, int height);

    /// <summary>The texture's pixels as straight RGBA, rows top to bottom (for encoding).</summary>
    RgbaImage ReadPixels(ITexture texture);
}
