using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Rendering;

/// <summary>
/// Scales textures on the GPU: scaled copies through render targets with bilinear filtering, read back
/// into a new texture without mip levels. A reduction by more than half first halves the picture step by
/// step (each step averages 2 × 2 texels), so fine detail blends instead of aliasing. The render targets
/// the frame was drawing into are restored afterwards. Main loop only.
/// </summary>
internal sealed class GpuTextureScaler(GraphicsDevice device) : ITextureScaler, IDisposable
{
    private readonly SpriteBatch batch = new(device);

    public ITexture Scale(ITexture source, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var texture = Gpu(source).Texture;
        var previous = device.GetRenderTargets();
        var viewport = device.Viewport;
        var scissor = device.ScissorRectangle;
        var steps = new List<RenderTarget2D>();
        try
        {
            Texture2D current = texture;
            while (current.Width > 2 * width || current.Height > 2 * height)
            {
                var half = Copy(current, Math.Max(width, (current.Width + 1) / 2), Math.Max(height, (current.Height + 1) / 2));
                steps.Add(half);
                current = half;
            }

            var last = Copy(current, width, height);
            steps.Add(last);
            var pixels = new byte[width * height * 4];
            last.GetData(pixels);
            var result = new Texture2D(device, width, height, false, SurfaceFormat.Color);
            result.SetData(pixels);
            return new DesktopTexture(result);
        }
        finally
        {
            device.SetRenderTargets(previous);
            device.Viewport = viewport;
            device.ScissorRectangle = scissor;
            foreach (var step in steps)
                step.Dispose();
        }
    }

    public RgbaImage ReadPixels(ITexture texture)
    {
        var gpu = Gpu(texture).Texture;
        var pixels = new byte[gpu.Width * gpu.Height * 4];
        gpu.GetData(pixels);
        Unpremultiply(pixels);
        return new RgbaImage(gpu.Width, gpu.Height, pixels);
    }

    public void Dispose() => batch.Dispose();

    private RenderTarget2D Copy(Texture2D source, int width, int height)
    {
        var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Transparent);
        // Opaque: the texels are copied, not blended over the cleared target (they are premultiplied already).
        batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(source, new Rectangle(0, 0, width, height), Microsoft.Xna.Framework.Color.White);
        batch.End();
        device.SetRenderTarget(null);
        return target;
    }

    private static DesktopTexture Gpu(ITexture texture) =>
        texture as DesktopTexture ?? throw new ArgumentException("not a texture of this window's GPU", nameof(texture));

    /// <summary>Textures hold premultiplied colour; encoders want straight colour.</summary>
    internal static void Unpremultiply(byte[] pixels)
    {
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            if (a is 255 or 0)
                continue;
            for (var c = 0; c < 3; c++)
                pixels[i + c] = (byte)Math.Min(255, (pixels[i + c] * 255 + a / 2) / a);
        }
    }
}
