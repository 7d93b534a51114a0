using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Rendering;

/// <summary>
/// Where the 1080 × 1920 canvas sits in a window: scaled to fit, centred, letterboxed, its origin on
/// a whole pixel. Converts between window pixels and canvas units. Immutable.
/// </summary>
internal readonly record struct CanvasViewport
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public CanvasViewport(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight);
        OffsetX = MathF.Floor((WindowWidth - CanvasWidth * Scale) / 2f);
        OffsetY = MathF.Floor((WindowHeight - CanvasHeight * Scale) / 2f);
    }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    public float OffsetX { get; }

    public float OffsetY { get; }

    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>
    /// <paramref name="rect"/> in whole window pixels: each edge rounded on its own, so rectangles that
    /// touch in the canvas touch on screen, without gaps or overlaps.
    /// </summary>
    public PixelRect ToPixels(RectF rect)
    {
        var left = (int)MathF.Round(OffsetX + rect.Left * Scale);
        var top = (int)MathF.Round(OffsetY + rect.Top * Scale);
        var right = (int)MathF.Round(OffsetX + rect.Right * Scale);
        var bottom = (int)MathF.Round(OffsetY + rect.Bottom * Scale);
        return new PixelRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>The canvas in window pixels (the rest of the window is letterbox).</summary>
    public PixelRect CanvasPixels => ToPixels(new RectF(0, 0, CanvasWidth, CanvasHeight));
}

/// <summary>A rectangle in whole window pixels.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Intersect(PixelRect other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right <= left || bottom <= top ? new PixelRect(left, top, 0, 0) : new PixelRect(left, top, right - left, bottom - top);
    }
}
