namespace Pellamoor.Platform.Rendering;

/// <summary>
/// A picture made of shapes (discs, rings and arcs, strokes with round ends, rounded boxes, polygons)
/// in its own units, <see cref="Width"/> × <see cref="Height"/>. It is a texture an <c>Image</c> can
/// show like any other, but the host rasterizes it at the pixel size it is drawn at (<see cref="Rasterize"/>),
/// so its edges are sharp at every window scale. Shapes are painted in order, each over the ones before;
/// an erasing shape cuts through what is under it (a hole, a gap). White shapes take the image's colour.
/// Built once (any thread), then only read; rasterizing is pure and runs on any thread.
/// </summary>
public sealed class VectorIcon : ITexture
{
    private readonly List<Shape> shapes = new();

    public VectorIcon(string name, int width = 100, int height = 100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>Names the icon in logs and tests.</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public int ShapeCount => shapes.Count;

    /// <summary>A filled disc.</summary>
    public VectorIcon Disc(float cx, float cy, float r, Color? colour = null) =>
        Add((x, y) => Length(x - cx, y - cy) - r, cx - r, cy - r, cx + r, cy + r, colour);

    /// <summary>
    /// A ring of radius <paramref name="r"/> and stroke <paramref name="stroke"/>; with
    /// <paramref name="from"/> and <paramref name="to"/> (degrees, clockwise from 3 o'clock) only that arc,
    /// with round ends.
    /// </summary>
    public VectorIcon Arc(float cx, float cy, float r, float stroke, float from = 0, float to = 360, Color? colour = null)
    {
        var half = stroke / 2;
        if (to - from >= 360)
            return Add((x, y) => MathF.Abs(Length(x - cx, y - cy) - r) - half, cx - r - half, cy - r - half, cx + r + half, cy + r + half, colour);
        var a0 = from * MathF.PI / 180;
        var a1 = to * MathF.PI / 180;
        var (s0, c0) = MathF.SinCos(a0);
        var (s1, c1) = MathF.SinCos(a1);
        float ex0 = cx + c0 * r, ey0 = cy + s0 * r, ex1 = cx + c1 * r, ey1 = cy + s1 * r;
        return Add((x, y) =>
        {
            var angle = MathF.Atan2(y - cy, x - cx);
            // The point's angle brought into [from, from + 360).
            var turn = angle - a0;
            turn -= MathF.Floor(turn / MathF.Tau) * MathF.Tau;
            if (turn <= a1 - a0)
                return MathF.Abs(Length(x - cx, y - cy) - r) - half;
            return MathF.Min(Length(x - ex0, y - ey0), Length(x - ex1, y - ey1)) - half;
        }, cx - r - half, cy - r - half, cx + r + half, cy + r + half, colour);
    }

    /// <summary>A straight stroke of width <paramref name="stroke"/> with round ends.</summary>
    public VectorIcon Line(float ax, float ay, float bx, float by, float stroke, Color? colour = null)
    {
        var half = stroke / 2;
        return Add((x, y) => SegmentDistance(x, y, ax, ay, bx, by) - half,
            MathF.Min(ax, bx) - half, MathF.Min(ay, by) - half, MathF.Max(ax, bx) + half, MathF.Max(ay, by) + half, colour);
    }

    /// <summary>A box from (<paramref name="x"/>, <paramref name="y"/>), <paramref name="w"/> × <paramref name="h"/>, corners rounded by <paramref name="radius"/>.</summary>
    public VectorIcon Box(float x, float y, float w, float h, float radius = 0, Color? colour = null)
    {
        float cx = x + w / 2, cy = y + h / 2, hw = w / 2, hh = h / 2;
        radius = Math.Clamp(radius, 0, MathF.Min(hw, hh));
        return Add((px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hw + radius;
            var qy = MathF.Abs(py - cy) - hh + radius;
            return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, x, y, x + w, y + h, colour);
    }

    /// <summary>The outline of a box: a stroke of <paramref name="stroke"/> along its inside edge.</summary>
    public VectorIcon BoxOutline(float x, float y, float w, float h, float radius, float stroke, Color? colour = null)
    {
        Box(x, y, w, h, radius, colour);
        return Erase(e => e.Box(x + stroke, y + stroke, w - 2 * stroke, h - 2 * stroke, MathF.Max(0, radius - stroke)));
    }

    /// <summary>A filled polygon through the points (x, y pairs).</summary>
    public VectorIcon Polygon(Color? colour, params float[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 6 || points.Length % 2 != 0)
            throw new ArgumentException("a polygon needs at least three x, y pairs", nameof(points));
        var copy = points.ToArray();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < copy.Length; i += 2)
        {
            x0 = MathF.Min(x0, copy[i]);
            x1 = MathF.Max(x1, copy[i]);
            y0 = MathF.Min(y0, copy[i + 1]);
            y1 = MathF.Max(y1, copy[i + 1]);
        }
        return Add((x, y) => PolygonDistance(x, y, copy), x0, y0, x1, y1, colour);
    }

    public VectorIcon Polygon(params float[] points) => Polygon(null, points);

    /// <summary>The shapes <paramref name="cut"/> adds, as holes through everything painted before them.</summary>
    public VectorIcon Erase(Action<VectorIcon> cut)
    {
        ArgumentNullException.ThrowIfNull(cut);
        var start = shapes.Count;
        cut(this);
        for (var i = start; i < shapes.Count; i++)
            shapes[i] = shapes[i] with { Erases = true };
        return this;
    }

    /// <summary>
    /// The icon as premultiplied RGBA, <paramref name="width"/> × <paramref name="height"/> pixels, its
    /// units stretched to fill them, with one pixel of anti-aliased edge.
    /// </summary>
    public byte[] Rasterize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var sx = width / (float)Width;
        var sy = height / (float)Height;
        // Distances are in icon units; one pixel of edge is this many units.
        var pixel = 1 / MathF.Min(sx, sy);
        var rgba = new float[width * height * 4];
        foreach (var shape in shapes)
        {
            var (c, erase) = (shape.Colour, shape.Erases);
            int px0 = Math.Max(0, (int)MathF.Floor(shape.X0 * sx) - 1), py0 = Math.Max(0, (int)MathF.Floor(shape.Y0 * sy) - 1);
            int px1 = Math.Min(width, (int)MathF.Ceiling(shape.X1 * sx) + 1), py1 = Math.Min(height, (int)MathF.Ceiling(shape.Y1 * sy) + 1);
            for (var py = py0; py < py1; py++)
            {
                for (var px = px0; px < px1; px++)
                {
                    var d = shape.Distance((px + 0.5f) / sx, (py + 0.5f) / sy);
                    var cover = Math.Clamp(0.5f - d / pixel, 0, 1);
                    if (cover <= 0)
                        continue;
                    var i = (py * width + px) * 4;
                    if (erase)
                    {
                        for (var k = 0; k < 4; k++)
                            rgba[i + k] *= 1 - cover;
                        continue;
                    }
                    var a = c.A / 255f * cover;
                    rgba[i] = c.R / 255f * a + rgba[i] * (1 - a);
                    rgba[i + 1] = c.G / 255f * a + rgba[i + 1] * (1 - a);
                    rgba[i + 2] = c.B / 255f * a + rgba[i + 2] * (1 - a);
                    rgba[i + 3] = a + rgba[i + 3] * (1 - a);
                }
            }
        }
        var bytes = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i++)
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255), 0, 255);
        return bytes;
    }

    /// <summary>Nothing to free: the host owns the rasterized copies.</summary>
    public void Dispose()
    {
    }

    public override string ToString() => $"icon {Name}";

    private VectorIcon Add(Func<float, float, float> distance, float x0, float y0, float x1, float y1, Color? colour)
    {
        shapes.Add(new Shape(distance, x0, y0, x1, y1, colour ?? Color.White, false));
        return this;
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var h = Math.Clamp((px * dx + py * dy) / MathF.Max(dx * dx + dy * dy, 1e-6f), 0, 1);
        return Length(px - dx * h, py - dy * h);
    }

    private static float PolygonDistance(float x, float y, float[] points)
    {
        var n = points.Length / 2;
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float ix = points[2 * i], iy = points[2 * i + 1], jx = points[2 * j], jy = points[2 * j + 1];
            d = MathF.Min(d, SegmentDistance(x, y, ix, iy, jx, jy));
            if ((iy > y) != (jy > y) && x < (jx - ix) * (y - iy) / (jy - iy) + ix)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    private sealed record Shape(Func<float, float, float> Distance, float X0, float Y0, float X1, float Y1, Color Colour, bool Erases);
}
