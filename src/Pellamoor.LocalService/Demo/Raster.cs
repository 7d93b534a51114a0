namespace Pellamoor.LocalService.Demo;

/// <summary>
/// A small software canvas for the demo art: premultiplied RGBA in floats, shapes given as signed
/// distance functions (negative inside, in pixels) and filled with one pixel of anti-aliased edge, and
/// additive glows. Only the pixels of a shape's bounding box are visited, so a frame of a few dozen
/// shapes draws in a few milliseconds. One canvas per thread.
/// </summary>
internal sealed class Raster(int width, int height)
{
    private readonly float[] px = new float[width * height * 4];

    public int Width => width;
    public int Height => height;

    /// <summary>A colour with straight (not premultiplied) channels in 0–1.</summary>
    public readonly record struct Rgba(float R, float G, float B, float A = 1)
    {
        public static Rgba Hex(uint rgb, float a = 1) =>
            new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

        public Rgba WithAlpha(float a) => this with { A = a };

        public Rgba Mix(Rgba other, float t) =>
            new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
    }

    public void CopyFrom(Raster other) => Array.Copy(other.px, px, px.Length);

    /// <summary>Fills every pixel with <paramref name="colour"/> at <paramref name="x"/>, <paramref name="y"/> in pixels.</summary>
    public void Shade(Func<float, float, Rgba> colour)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = colour(x + 0.5f, y + 0.5f);
                var i = (y * width + x) * 4;
                px[i] = c.R * c.A;
                px[i + 1] = c.G * c.A;
                px[i + 2] = c.B * c.A;
                px[i + 3] = c.A;
            }
        }
    }

    /// <summary>
    /// Paints the shape <paramref name="distance"/> (pixels, negative inside) over the canvas within
    /// the box (<paramref name="x0"/>, <paramref name="y0"/>)–(<paramref name="x1"/>, <paramref name="y1"/>),
    /// each pixel coloured by <paramref name="colour"/>.
    /// </summary>
    public void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Func<float, float, Rgba> colour)
    {
        var (ax, ay, bx, by) = Clip(x0, y0, x1, y1);
        for (var y = ay; y < by; y++)
        {
            for (var x = ax; x < bx; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                var cover = Math.Clamp(0.5f - distance(fx, fy), 0, 1);
                if (cover <= 0)
                    continue;
                Over((y * width + x) * 4, colour(fx, fy), cover);
            }
        }
    }

    public void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Rgba colour) =>
        Fill(x0, y0, x1, y1, distance, (_, _) => colour);

    /// <summary>Adds light around (<paramref name="cx"/>, <paramref name="cy"/>) falling off over <paramref name="radius"/> pixels.</summary>
    public void Glow(float cx, float cy, float radius, Rgba colour)
    {
        var (ax, ay, bx, by) = Clip(cx - radius, cy - radius, cx + radius, cy + radius);
        for (var y = ay; y < by; y++)
        {
            for (var x = ax; x < bx; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / radius;
                if (d >= 1)
                    continue;
                var k = (1 - d) * (1 - d) * colour.A;
                var i = (y * width + x) * 4;
                px[i] = MathF.Min(1, px[i] + colour.R * k);
                px[i + 1] = MathF.Min(1, px[i + 1] + colour.G * k);
                px[i + 2] = MathF.Min(1, px[i + 2] + colour.B * k);
                px[i + 3] = MathF.Min(1, px[i + 3] + k);
            }
        }
    }

    /// <summary>Scales every pixel toward transparent black by <paramref name="keep"/> (a fade).</summary>
    public void Fade(float keep)
    {
        for (var i = 0; i < px.Length; i++)
            px[i] *= keep;
    }

    /// <summary>Straight RGBA bytes, for a PNG with transparency.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            var inv = a > 0 ? 1 / a : 0;
            bytes[i] = Byte(px[i] * inv);
            bytes[i + 1] = Byte(px[i + 1] * inv);
            bytes[i + 2] = Byte(px[i + 2] * inv);
            bytes[i + 3] = Byte(a);
        }
        return bytes;
    }

    /// <summary>RGB bytes over black into <paramref name="target"/> (width × height × 3), for a video frame.</summary>
    public void ToRgb(byte[] target)
    {
        for (int i = 0, o = 0; i < px.Length; i += 4, o += 3)
        {
            target[o] = Byte(px[i]);
            target[o + 1] = Byte(px[i + 1]);
            target[o + 2] = Byte(px[i + 2]);
        }
    }

    private void Over(int i, Rgba c, float cover)
    {
        var a = c.A * cover;
        var keep = 1 - a;
        px[i] = c.R * a + px[i] * keep;
        px[i + 1] = c.G * a + px[i + 1] * keep;
        px[i + 2] = c.B * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    private (int, int, int, int) Clip(float x0, float y0, float x1, float y1) => (
        Math.Clamp((int)MathF.Floor(MathF.Min(x0, x1)) - 1, 0, width), Math.Clamp((int)MathF.Floor(MathF.Min(y0, y1)) - 1, 0, height),
        Math.Clamp((int)MathF.Ceiling(MathF.Max(x0, x1)) + 1, 0, width), Math.Clamp((int)MathF.Ceiling(MathF.Max(y0, y1)) + 1, 0, height));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>Signed distances of the basic shapes, in the units of their arguments. Pure.</summary>
internal static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An ellipse (approximate distance, exact on the outline) with half axes <paramref name="rx"/>, <paramref name="ry"/>, turned by <paramref name="angle"/>.</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry, float angle = 0)
    {
        var (u, v) = Rotate(x - cx, y - cy, -angle);
        var k = MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry));
        return (k - 1) * MathF.Min(rx, ry);
    }

    /// <summary>A box with half sizes <paramref name="hw"/>, <paramref name="hh"/> and corners rounded by <paramref name="r"/>.</summary>
    public static float Box(float x, float y, float cx, float cy, float hw, float hh, float r = 0, float angle = 0)
    {
        var (u, v) = Rotate(x - cx, y - cy, -angle);
        var qx = MathF.Abs(u) - hw + r;
        var qy = MathF.Abs(v) - hh + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A stroke of width 2 × <paramref name="r"/> from (ax, ay) to (bx, by) with round ends.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var h = Math.Clamp((px * dx + py * dy) / MathF.Max(dx * dx + dy * dy, 1e-6f), 0, 1);
        return MathF.Sqrt((px - dx * h) * (px - dx * h) + (py - dy * h) * (py - dy * h)) - r;
    }

    /// <summary>A closed polygon given as x, y pairs (any winding).</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<float> points)
    {
        var n = points.Length / 2;
        var d = float.MaxValue;
        var sign = 1f;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float ix = points[2 * i], iy = points[2 * i + 1], jx = points[2 * j], jy = points[2 * j + 1];
            float ex = jx - ix, ey = jy - iy, wx = x - ix, wy = y - iy;
            var h = Math.Clamp((wx * ex + wy * ey) / MathF.Max(ex * ex + ey * ey, 1e-6f), 0, 1);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            // Crossing count along +x decides inside.
            if ((iy > y) != (jy > y) && x < (jx - ix) * (y - iy) / (jy - iy) + ix)
                sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>A ring of radius <paramref name="r"/> and half thickness <paramref name="t"/>.</summary>
    public static float Ring(float x, float y, float cx, float cy, float r, float t) => MathF.Abs(Circle(x, y, cx, cy, r)) - t;

    public static (float X, float Y) Rotate(float x, float y, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return (x * c - y * s, x * s + y * c);
    }
}
