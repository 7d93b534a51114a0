using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Desktop.Fonts;
using Pellamoor.Platform.Rendering;
using Color = Pellamoor.Platform.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Pellamoor.Desktop.Rendering;

/// <summary>
/// Draws the interface's images and text lines on the GPU, converting canvas units to window pixels
/// through the current <see cref="CanvasViewport"/>. Images are solid or textured rectangles with
/// anti-aliased rounded corners, a tint and a fill amount; text is drawn at its pixel size so it is
/// crisp at any scale; clipping is the GPU's scissor rectangle. All colours are blended premultiplied.
/// Call <see cref="Begin"/>, the draws, then <see cref="End"/>. Main loop only.
/// </summary>
internal sealed class GpuDrawList : IDrawList, IDisposable
{
    /// <summary>
    /// Caps disc textures at 512 × 512; corners with a larger radius stretch the largest disc.
    /// </summary>
    private const int MaxDiscRadius = 256;
    private const int RadialSteps = 64;
    private const int MaxMaskTextures = 8;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly FontChain fonts;
    private readonly Texture2D white;
    private readonly Dictionary<int, Texture2D> discs = new();
    private readonly List<((int W, int H, int R) Key, Texture2D Texture)> masks = new();
    // Only partly filled rings draw through it: made on first use.
    private BasicEffect? effect;
    private readonly RasterizerState scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly Stack<PixelRect> clips = new();
    private readonly System.Text.StringBuilder slice = new();
    // Textures dropped from a cache during the frame: a queued draw may still use them until the batch ends.
    private readonly List<Texture2D> retired = new();
    private readonly IconTextures icons;
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[(RadialSteps + 8) * 3];
    private CanvasViewport viewport;
    private PixelRect clip;
    private bool open;

    public GpuDrawList(GraphicsDevice device, FontChain fonts)
    {
        this.device = device;
        this.fonts = fonts;
        icons = new IconTextures(device);
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        // Filled from bytes like every other texture, so the first frame prepares one upload path, not two.
        white.SetData(new byte[] { 255, 255, 255, 255 });
    }

    /// <summary>Draws of the current frame go through this viewport.</summary>
    public CanvasViewport Viewport => viewport;

    /// <summary>Starts a frame into the current render target; draws outside the canvas are cut off (letterbox).</summary>
    public void Begin(CanvasViewport target)
    {
        viewport = target;
        // Drops clips left over from an earlier frame, so a new frame starts from the canvas
        // alone.
        clips.Clear();
        clip = target.CanvasPixels.Intersect(new PixelRect(0, 0, target.WindowWidth, target.WindowHeight));
        device.ScissorRectangle = ToRectangle(clip);
        StartBatch();
    }

    public void End()
    {
        if (open)
            batch.End();
        open = false;
        // Must follow batch.End: deferred sprites reach the GPU there, and their textures have to
        // be alive until then.
        foreach (var texture in retired)
            texture.Dispose();
        retired.Clear();
    }

    public void PushClip(RectF rect)
    {
        clips.Push(clip);
        // Intersecting with the current clip means a nested clip can narrow the visible area but
        // not widen it.
        SetClip(clip.Intersect(viewport.ToPixels(rect)));
    }

    public void PopClip()
    {
        if (clips.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip");
        SetClip(clips.Pop());
    }

    public void DrawImage(in ImageDraw image)
    {
        if (clip.IsEmpty || image.Color.A == 0 || image.FillAmount <= 0f || image.Rect.IsEmpty)
            return;
        var texture = image.Texture as DesktopTexture;
        if (texture is { IsDisposed: true })
            return;
        var shown = image.Texture is DesktopTexture or VectorIcon ? image.Texture : null;
        var rect = image.PreserveAspect && shown is not null ? Fit(image.Rect, shown.Width, shown.Height) : image.Rect;
        var dest = viewport.ToPixels(rect);
        if (dest.IsEmpty || dest.Intersect(clip).IsEmpty)
            return;
        // A drawn icon is rasterized at the pixel size it covers, so it is sharp at every scale.
        if (image.Texture is VectorIcon icon)
            texture = icons.Get(icon, dest.Width, dest.Height, retired);
        var color = Premultiply(image.Color);
        var radius = (int)MathF.Round(image.CornerRadius * viewport.Scale);
        radius = image.Texture is VectorIcon ? 0 : Math.Clamp(radius, 0, Math.Min(dest.Width, dest.Height) / 2);

        if (image.FillAmount >= 1f)
        {
            DrawShape(dest, texture, radius, color);
            return;
        }

        switch (image.FillMethod)
        {
            case FillMethod.Radial360:
                DrawRadial(dest, texture, radius, color, image.FillAmount);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up, like a level.
                DrawPart(dest, texture, radius, color, rect with { Y = rect.Y + rect.Height * (1f - image.FillAmount), Height = rect.Height * image.FillAmount });
                break;
            default:
                DrawPart(dest, texture, radius, color, rect with { Width = rect.Width * image.FillAmount });
                break;
        }
    }

    public void DrawText(in TextDraw text)
    {
        if (clip.IsEmpty || text.Color.A == 0 || text.Length == 0)
            return;
        var pixels = FontChain.PixelSize(text.FontSize * viewport.Scale);
        var font = fonts.Font(pixels, text.Face);
        var at = viewport.ToWindow(text.Position);
        // Whole pixels: glyphs are rasterized for the pixel grid.
        var position = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        if (position.Y > clip.Bottom || position.Y + font.LineHeight < clip.Y)
            return;
        var color = Premultiply(text.Color);
        // Bold is the regular face drawn again a little to the right: heavier strokes, the same advances.
        var bold = (text.Face & TextFace.Bold) != 0;
        var heavier = new Vector2(MathF.Max(1, MathF.Round(pixels / 24f)), 0);
        if (text.IsWhole)
        {
            font.DrawText(batch, text.Source, position, color);
            if (bold)
                font.DrawText(batch, text.Source, position + heavier, color);
            return;
        }

        // A line of a longer text: copied into one kept buffer rather than cut out as a new string.
        slice.Clear().Append(text.Source, text.Start, text.Length);
        font.DrawText(batch, slice, position, color);
        if (bold)
            font.DrawText(batch, slice, position + heavier, color);
    }

    /// <summary>
    /// Draws the whole shape under a narrower clip instead of a smaller shape, so the texture and
    /// rounded corners stay where the full picture has them. The previous clip is put back even
    /// when nothing was visible.
    /// </summary>
    private void DrawPart(PixelRect dest, DesktopTexture? texture, int radius, XnaColor color, RectF part)
    {
        var previous = clip;
        SetClip(clip.Intersect(viewport.ToPixels(part)));
        if (!clip.IsEmpty)
            DrawShape(dest, texture, radius, color);
        SetClip(previous);
    }

    private void DrawShape(PixelRect dest, DesktopTexture? texture, int radius, XnaColor color)
    {
        if (texture is not null)
        {
            // The radius is in window pixels but the texture is rounded in its own texels,
            // separately per axis: radius 10 on a 100-pixel-wide target with a 400-texel-wide
            // texture gives 40 across.
            var source = radius == 0 ? texture.Texture : texture.Rounded(
                (int)MathF.Round(radius * (float)texture.Width / dest.Width),
                (int)MathF.Round(radius * (float)texture.Height / dest.Height),
                retired);
            batch.Draw(source, ToRectangle(dest), color);
            return;
        }

        if (radius == 0)
        {
            batch.Draw(white, ToRectangle(dest), color);
            return;
        }

        DrawRoundedSolid(dest, radius, color);
    }

    // Nine pieces: four corners cut from an anti-aliased disc, and three bands of plain colour.
    private void DrawRoundedSolid(PixelRect d, int r, XnaColor color)
    {
        // The disc may be smaller than r, so source quarters are measured with R and target
        // corners with r. For r = 300, quarters of 256 texels are stretched to 300 pixels.
        var disc = Disc(Math.Min(r, MaxDiscRadius));
        var R = disc.Width / 2;
        batch.Draw(disc, new Rectangle(d.X, d.Y, r, r), new Rectangle(0, 0, R, R), color);
        batch.Draw(disc, new Rectangle(d.Right - r, d.Y, r, r), new Rectangle(R, 0, R, R), color);
        batch.Draw(disc, new Rectangle(d.X, d.Bottom - r, r, r), new Rectangle(0, R, R, R), color);
        batch.Draw(disc, new Rectangle(d.Right - r, d.Bottom - r, r, r), new Rectangle(R, R, R, R), color);
        // The middle band takes the full height and the side bands just the gap between corners.
        // The pieces must not overlap, or a translucent colour would blend twice there. For 100 ×
        // 40 and r = 10 the middle is 80 × 40 and the sides 10 × 20.
        if (d.Width > 2 * r)
            batch.Draw(white, new Rectangle(d.X + r, d.Y, d.Width - 2 * r, d.Height), color);
        if (d.Height > 2 * r)
        {
            batch.Draw(white, new Rectangle(d.X, d.Y + r, r, d.Height - 2 * r), color);
            batch.Draw(white, new Rectangle(d.Right - r, d.Y + r, r, d.Height - 2 * r), color);
        }
    }

    // A pie from the top centre, clockwise, as triangles from the centre to the rectangle's edge.
    private void DrawRadial(PixelRect d, DesktopTexture? texture, int radius, XnaColor color, float fill)
    {
        // The pie is drawn with a single texture across the whole rectangle, so a rounded solid
        // needs a mask of the full size and not the disc's quarters.
        Texture2D source = texture is null
            ? radius == 0 ? white : Mask(d.Width, d.Height, radius)
            : radius == 0 ? texture.Texture : texture.Rounded(
                (int)MathF.Round(radius * (float)texture.Width / d.Width),
                (int)MathF.Round(radius * (float)texture.Height / d.Height),
                retired);

        var outline = RadialOutline.Points(d.Width, d.Height, fill, RadialSteps);
        // Neighbouring outline points share a triangle with the centre, so the count is one less
        // than the points. Vertices beyond n are leftovers of earlier draws and are not submitted.
        var needed = (outline.Count - 1) * 3;
        if (vertices.Length < needed)
            vertices = new VertexPositionColorTexture[needed];
        var cx = d.Width / 2f;
        var cy = d.Height / 2f;
        var n = 0;
        for (var i = 0; i + 1 < outline.Count; i++)
        {
            vertices[n++] = Vertex(d, cx, cy, color);
            vertices[n++] = Vertex(d, outline[i].X, outline[i].Y, color);
            vertices[n++] = Vertex(d, outline[i + 1].X, outline[i + 1].Y, color);
        }

        if (n == 0)
            return;
        // Submits the sprites queued so far, so they land beneath the pie. It also has to precede
        // the state changes below, because a deferred batch applies its own states when it ends.
        batch.End();
        var effect = this.effect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        // Maps window pixels straight to the target with y down, matching the coordinates that
        // Vertex produces.
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.WindowWidth, viewport.WindowHeight, 0, 0, 1);
        effect.Texture = source;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = scissorState;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, n / 3);
        }

        // Reopens the batch for the draws that follow; open stays true throughout, so End and
        // SetClip still find a batch to end.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissorState);
    }

    private static VertexPositionColorTexture Vertex(PixelRect d, float x, float y, XnaColor color) =>
        new(new Vector3(d.X + x, d.Y + y, 0), color, new Vector2(x / d.Width, y / d.Height));

    private void SetClip(PixelRect next)
    {
        if (next == clip)
            return;
        // The batch draws at End with the scissor set then: flush under the old clip first.
        if (open)
            batch.End();
        clip = next;
        // An empty clip leaves the old scissor on the device, so drawing code must test
        // clip.IsEmpty itself before it queues anything.
        if (!clip.IsEmpty)
            device.ScissorRectangle = ToRectangle(clip);
        StartBatch();
    }

    private void StartBatch()
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissorState);
        open = true;
    }

    private Texture2D Disc(int radius)
    {
        radius = Math.Max(1, radius);
        if (!discs.TryGetValue(radius, out var disc))
        {
            disc = new Texture2D(device, radius * 2, radius * 2, false, SurfaceFormat.Color);
            disc.SetData(RoundedMask.Disc(radius));
            discs[radius] = disc;
        }

        return disc;
    }

    private Texture2D Mask(int width, int height, int radius)
    {
        foreach (var (key, texture) in masks)
        {
            if (key == (width, height, radius))
                return texture;
        }

        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)255);
        // Scales all four channels by the corner coverage, which keeps the white pixels
        // premultiplied.
        RoundedMask.Apply(pixels, width, height, radius, radius);
        var mask = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        mask.SetData(pixels);
        if (masks.Count == MaxMaskTextures)
        {
            // Retired and not disposed, since a draw of this frame may still refer to it.
            retired.Add(masks[0].Texture);
            masks.RemoveAt(0);
        }

        masks.Add(((width, height, radius), mask));
        return mask;
    }

    private static RectF Fit(RectF rect, int width, int height)
    {
        // The smaller ratio makes both sides fit: a 50 × 50 texture in a 200 × 100 rectangle
        // scales by 2 to 100 × 100 and is centred 50 in from the left.
        var scale = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new RectF(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
    }

    /// <summary>
    /// Adding 127 rounds to the nearest value where plain division would cut off: 131 at alpha 128
    /// gives 66, not 65. Alpha 255 leaves the colour unchanged.
    /// </summary>
    internal static XnaColor Premultiply(Color c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    private static Rectangle ToRectangle(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
        effect?.Dispose();
        scissorState.Dispose();
        foreach (var disc in discs.Values)
            disc.Dispose();
        foreach (var (_, mask) in masks)
            mask.Dispose();
        foreach (var texture in retired)
            texture.Dispose();
        icons.Dispose();
    }
}
