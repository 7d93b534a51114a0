/*
 * Describes a box by its top-left corner and size, with tests that leave out the right and bottom
 * edges, so boxes that only touch share nothing.
 */
using System.Numerics;

namespace Pellamoor.Platform.Rendering;

/// <summary>An axis-aligned rectangle in canvas units: x grows to the right, y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>
    /// With X 0 and Width 10, x = 0 is inside and x = 10 belongs to the neighbour.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public RectF Intersect(RectF other)
    {
        var left = MathF.Max(Left, other.Left);
        var top = MathF.Max(Top, other.Top);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        // Without a shared area the size is set to zero, never negative, so IsEmpty holds.
        return right <= left || bottom <= top ? new RectF(left, top, 0, 0) : new RectF(left, top, right - left, bottom - top);
    }

    public bool Overlaps(RectF other) =>
        Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;
}
