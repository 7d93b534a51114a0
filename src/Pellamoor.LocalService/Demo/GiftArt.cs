/*
 * Paints eight small pictures out of layered shapes, each given by a signed distance function that
 * is negative inside the shape. Draw picks a private routine by gift id, and that routine places
 * its shapes through a Pen, which converts between unit coordinates and canvas pixels. Shapes are
 * laid back to front, so the order of the calls in a routine decides what covers what. MathF.Min
 * of two distances joins shapes, and MathF.Max keeps only their overlap, which is how shapes are
 * cut off along a line. Thumbnail wraps the same path for a still picture, with its own canvas and
 * phase 0.
 */
using static Pellamoor.LocalService.Demo.Raster;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// Draws the demo gifts — the object each gift names — for the catalogue's thumbnails and for every
/// frame of its full-screen effect. A gift is drawn in its own unit square (−1…1 on both axes, y
/// downwards) placed at a centre and a size in pixels; <see cref="Draw"/> takes a phase for the parts
/// that move (a spinning wheel, a turning spiral, a flickering flame). Pure: any thread.
/// </summary>
internal static class GiftArt
{
    /// <summary>The gifts this draws, by catalogue id, with the colour their effect's light takes.</summary>
    public static readonly IReadOnlyDictionary<string, Rgba> Tint = new Dictionary<string, Rgba>
    {
        ["1"] = Rgba.Hex(0xE8284A),
        ["2"] = Rgba.Hex(0xFF4F9A),
        ["3"] = Rgba.Hex(0xFF3B6F),
        ["4"] = Rgba.Hex(0xD9489E),
        ["5"] = Rgba.Hex(0x8FE3FF),
        ["6"] = Rgba.Hex(0xFF5A3C),
        ["7"] = Rgba.Hex(0x8C7CFF),
        ["8"] = Rgba.Hex(0xFFB347),
    };

    /// <summary>A pen that places unit-square shapes on a canvas.</summary>
    public sealed class Pen(Raster canvas, float cx, float cy, float size, float alpha = 1)
    {
        public float Cx => cx;
        public float Cy => cy;
        public float Size => size;

        /// <summary>
        /// Maps a unit-square point to canvas pixels: with a centre of (50, 50) and a size of 43,
        /// At(1, -1) is (93, 7).
        /// </summary>
        public (float X, float Y) At(float u, float v) => (cx + u * size, cy + v * size);

        /// <summary>
        /// The box goes to the canvas in pixels, while both callbacks are asked in unit
        /// coordinates. The distance is multiplied by size again because the canvas works in
        /// pixels: without that, a point 2 pixels from an edge at size 43 would report about 0.05.
        /// Size must not be zero, as both callbacks divide by it.
        /// </summary>
        public void Fill(float u0, float v0, float u1, float v1, Func<float, float, float> distance, Func<float, float, Rgba> colour) =>
            canvas.Fill(cx + u0 * size, cy + v0 * size, cx + u1 * size, cy + v1 * size,
                (x, y) => distance((x - cx) / size, (y - cy) / size) * size,
                (x, y) =>
                {
                    // The pen's alpha multiplies the shape's own, so a 0.5 highlight drawn with a
                    // pen of alpha 0.5 ends at 0.25 and the whole gift fades evenly.
                    var c = colour((x - cx) / size, (y - cy) / size);
                    return c.WithAlpha(c.A * alpha);
                });

        /// <summary>
        /// Goes through the other overload, which applies the pen's alpha; applying it here too
        /// would count it twice.
        /// </summary>
        public void Fill(float u0, float v0, float u1, float v1, Func<float, float, float> distance, Rgba colour) =>
            Fill(u0, v0, u1, v1, distance, (_, _) => colour);

        /// <summary>
        /// Bypasses Fill, so it has to scale the radius and apply the pen's alpha itself.
        /// </summary>
        public void Glow(float u, float v, float radius, Rgba colour) =>
            canvas.Glow(cx + u * size, cy + v * size, radius * size, colour.WithAlpha(colour.A * alpha));
    }

    /// <summary>
    /// Phase reaches only the lollipop, the car and the rocket; the other gifts look the same in
    /// every frame.
    /// </summary>
    public static void Draw(string giftId, Pen pen, float phase = 0)
    {
        // These ids must stay in step with the keys of Tint: a new gift needs a case here and a
        // colour there.
        switch (giftId)
        {
            case "1": Rose(pen); break;
            case "2": Lollipop(pen, phase); break;
            case "3": Heart(pen); break;
            case "4": Perfume(pen); break;
            case "5": DiamondRing(pen); break;
            case "6": SportsCar(pen, phase); break;
            case "7": Castle(pen); break;
            case "8": Rocket(pen, phase); break;
            // An unknown id draws the heart instead of throwing. Tint has no such fallback, so
            // indexing it with the same id would throw.
            default: Heart(pen); break;
        }
    }

    /// <summary>The gift alone on a transparent square of <paramref name="size"/> pixels.</summary>
    public static byte[] Thumbnail(string giftId, int size)
    {
        var canvas = new Raster(size, size);
        // A factor of 0.43 makes the unit square span 86% of the picture and leaves a margin of 7%
        // on each side: for 100 pixels it runs from 7 to 93.
        Draw(giftId, new Pen(canvas, size / 2f, size / 2f, size * 0.43f));
        return canvas.ToRgba();
    }

    /// <summary>
    /// Blends linearly from top to bottom as v runs between the two limits and holds the end
    /// colours beyond them: with limits 0.48 and 0.66, v = 0.57 is an even mix. Callers that pass u
    /// instead of v get a gradient from left to right. The limits must differ, since their
    /// difference is the divisor.
    /// </summary>
    private static Rgba Vertical(Rgba top, Rgba bottom, float v, float from, float to) => top.Mix(bottom, Math.Clamp((v - from) / (to - from), 0, 1));

    private static void Rose(Pen p)
    {
        Rgba stem = Rgba.Hex(0x2E8B3A), leaf = Rgba.Hex(0x43A851), leafDark = Rgba.Hex(0x2C7A38);
        p.Fill(-0.1f, 0.05f, 0.15f, 1f, (u, v) => Sdf.Segment(u, v, 0, 0.1f, 0.06f, 0.95f, 0.045f), stem);
        p.Fill(-0.45f, 0.4f, 0.05f, 0.72f, (u, v) => Sdf.Ellipse(u, v, -0.2f, 0.56f, 0.22f, 0.085f, -0.45f), (u, v) => Vertical(leaf, leafDark, v, 0.48f, 0.66f));
        p.Fill(0.05f, 0.25f, 0.5f, 0.58f, (u, v) => Sdf.Ellipse(u, v, 0.27f, 0.42f, 0.22f, 0.085f, 0.55f), (u, v) => Vertical(leaf, leafDark, v, 0.34f, 0.52f));
        // Sepals under the bloom.
        p.Fill(-0.3f, -0.05f, 0.3f, 0.2f, (u, v) => Sdf.Polygon(u, v, [-0.28f, 0.02f, 0f, 0.18f, 0.28f, 0.02f, 0f, 0.08f]), leafDark);

        Rgba outer = Rgba.Hex(0xB3122E), mid = Rgba.Hex(0xD81B3C), inner = Rgba.Hex(0xF03A5A), fold = Rgba.Hex(0x8E0A22);
        // Five outer petals, 72° apart, centred on a flattened circle around (0, -0.3). The first
        // angle points straight up, as y grows downwards, so its petal is centred at (0, -0.5);
        // its rotation is then 0, which lays the petal's long side across the spoke.
        for (var k = 0; k < 5; k++)
        {
            var angle = -MathF.PI / 2 + k * MathF.Tau / 5;
            var (ox, oy) = (MathF.Cos(angle) * 0.26f, MathF.Sin(angle) * 0.2f - 0.3f);
            p.Fill(ox - 0.32f, oy - 0.32f, ox + 0.32f, oy + 0.32f, (u, v) => Sdf.Ellipse(u, v, ox, oy, 0.3f, 0.22f, angle + MathF.PI / 2),
                (u, v) => Vertical(mid, outer, v, -0.5f, 0.05f));
        }
        // Covers the inner ends of the five petals, so it has to come after them and before the
        // fold lines.
        p.Fill(-0.45f, -0.7f, 0.45f, 0.1f, (u, v) => Sdf.Ellipse(u, v, 0, -0.25f, 0.4f, 0.32f), (u, v) => Vertical(inner, outer, v, -0.55f, 0.05f));
        // The bud's rolled petals: two offset arcs and a curl in the middle.
        p.Fill(-0.35f, -0.6f, 0.35f, 0f, (u, v) => MathF.Max(Sdf.Ring(u, v, 0.03f, -0.3f, 0.2f, 0.028f), -(v + 0.52f)), fold);
        // The second term is negative only left of u = 0.06, which opens the ring into an arc.
        p.Fill(-0.25f, -0.5f, 0.25f, -0.1f, (u, v) => MathF.Max(Sdf.Ring(u, v, -0.03f, -0.32f, 0.1f, 0.024f), u - 0.06f), fold);
        // Keeps only the part of a larger ring below v = -0.14, a shallow curve near the foot of
        // the bloom.
        p.Fill(-0.4f, -0.2f, 0.4f, 0.1f, (u, v) => MathF.Max(Sdf.Ring(u, v, 0, -0.4f, 0.36f, 0.022f), -(v + 0.14f)), fold.WithAlpha(0.7f));
        p.Fill(-0.3f, -0.58f, 0f, -0.4f, (u, v) => Sdf.Ellipse(u, v, -0.16f, -0.48f, 0.1f, 0.04f, -0.4f), Rgba.Hex(0xFFFFFF, 0.28f));
    }

    private static void Lollipop(Pen p, float phase)
    {
        // Passes u to the gradient, so the stick is shaded across its width and looks round.
        p.Fill(-0.08f, 0.2f, 0.08f, 1f, (u, v) => Sdf.Segment(u, v, 0, 0.25f, 0, 0.95f, 0.05f), (u, v) => Vertical(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xE2DCCF), u, -0.05f, 0.05f));
        Rgba pink = Rgba.Hex(0xFF4F9A), cream = Rgba.Hex(0xFFF2F8), rim = Rgba.Hex(0xD93A7E);
        const float cy = -0.22f, r = 0.62f;
        // The rim is a full disc 0.04 larger than the sweet; the sweet drawn over it leaves only a
        // thin border.
        p.Fill(-r - 0.05f, cy - r - 0.05f, r + 0.05f, cy + r + 0.05f, (u, v) => Sdf.Circle(u, v, 0, cy, r + 0.04f), rim);
        p.Fill(-r, cy - r, r, cy + r, (u, v) => Sdf.Circle(u, v, 0, cy, r), (u, v) =>
        {
            var radius = MathF.Sqrt(u * u + (v - cy) * (v - cy));
            // Adding the radius to the angle bends the stripes into a spiral, and phase turns it.
            // The sine below takes twice this value, which gives two arms and hides the 2π jump of
            // Atan2. The picture repeats each time phase grows by π.
            var spiral = MathF.Atan2(v - cy, u) + radius * 11 + phase;
            var stripe = 0.5f + 0.5f * MathF.Sin(spiral * 2);
            // Sharpens the soft sine into bands: a stripe value up to 0.35 is pure cream, from 0.6
            // pure pink, with a short blend between that keeps the edges smooth.
            return cream.Mix(pink, Math.Clamp((stripe - 0.35f) * 4, 0, 1));
        });
        p.Fill(-0.5f, -0.75f, -0.1f, -0.45f, (u, v) => Sdf.Ellipse(u, v, -0.3f, -0.58f, 0.16f, 0.07f, -0.6f), Rgba.Hex(0xFFFFFF, 0.45f));
        // A ribbon tied where the stick meets the sweet.
        Rgba ribbon = Rgba.Hex(0x5BC0EB);
        p.Fill(-0.3f, 0.35f, 0.3f, 0.6f, (u, v) => MathF.Min(
            Sdf.Polygon(u, v, [0f, 0.47f, -0.26f, 0.37f, -0.26f, 0.58f]), Sdf.Polygon(u, v, [0f, 0.47f, 0.26f, 0.37f, 0.26f, 0.58f])), ribbon);
        p.Fill(-0.08f, 0.4f, 0.08f, 0.54f, (u, v) => Sdf.Circle(u, v, 0, 0.47f, 0.06f), Rgba.Hex(0x3A9FCF));
    }

    /// <summary>
    /// Computed once when the type is initialised and then only read, so every heart shares it: 48
    /// corners stored as 96 floats, x before y.
    /// </summary>
    private static readonly float[] HeartOutline = HeartPoints(48);

    private static float[] HeartPoints(int n)
    {
        var points = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            var s = MathF.Sin(t);
            points[2 * i] = 16 * s * s * s / 17f;
            // The curve is negated because y points down here, and 17 scales it to the unit
            // square. At t = 0 the sum is 5, giving the notch at about -0.34; at t = π it is -17,
            // giving the tip at 0.95. The widest points, at t = π/2 and 3π/2, reach 16/17, about
            // 0.94.
            points[2 * i + 1] = -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)) / 17f - 0.05f;
        }
        return points;
    }

    /// <summary>A heart of half width <paramref name="r"/> centred at (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    public static float HeartDistance(float u, float v, float cx, float cy, float r) => Sdf.Polygon((u - cx) / r, (v - cy) / r, HeartOutline) * r;

    private static void Heart(Pen p)
    {
        Rgba top = Rgba.Hex(0xFF6B93), bottom = Rgba.Hex(0xD10F47);
        p.Fill(-1, -1, 1, 1, (u, v) => HeartDistance(u, v, 0, 0, 1), (u, v) => Vertical(top, bottom, v, -0.7f, 0.9f));
        p.Fill(-0.7f, -0.7f, -0.1f, -0.2f, (u, v) => Sdf.Ellipse(u, v, -0.42f, -0.42f, 0.2f, 0.09f, -0.7f), Rgba.Hex(0xFFFFFF, 0.5f));
        p.Fill(-0.3f, -0.35f, -0.1f, -0.15f, (u, v) => Sdf.Circle(u, v, -0.2f, -0.25f, 0.04f), Rgba.Hex(0xFFFFFF, 0.5f));
    }

    private static void Perfume(Pen p)
    {
        Rgba gold = Rgba.Hex(0xE8C35A), goldDark = Rgba.Hex(0xB8902E);
        p.Fill(-0.55f, -0.35f, 0.55f, 0.85f, (u, v) => Sdf.Box(u, v, 0, 0.25f, 0.52f, 0.58f, 0.2f), Rgba.Hex(0xF9C2E2, 0.9f));
        // The liquid is a smaller box inside the glass, cut off above v = 0.02 to give it a level
        // surface; the box itself would reach up to -0.25.
        p.Fill(-0.48f, -0.1f, 0.48f, 0.8f, (u, v) => MathF.Max(Sdf.Box(u, v, 0, 0.25f, 0.44f, 0.5f, 0.15f), -(v - 0.02f)),
            (u, v) => Vertical(Rgba.Hex(0xE35DAE), Rgba.Hex(0xB02A7C), v, 0f, 0.75f));
        p.Fill(-0.28f, 0.18f, 0.28f, 0.48f, (u, v) => Sdf.Box(u, v, 0, 0.33f, 0.26f, 0.13f, 0.04f), Rgba.Hex(0xFFF4FA));
        // The shared heart outline at a tenth of its size, set on the label drawn just before.
        p.Fill(-0.12f, 0.24f, 0.12f, 0.44f, (u, v) => HeartDistance(u, v, 0, 0.34f, 0.1f), Rgba.Hex(0xE35DAE));
        p.Fill(-0.42f, -0.2f, -0.25f, 0.65f, (u, v) => Sdf.Box(u, v, -0.34f, 0.22f, 0.045f, 0.36f, 0.045f), Rgba.Hex(0xFFFFFF, 0.55f));
        p.Fill(-0.2f, -0.5f, 0.2f, -0.3f, (u, v) => Sdf.Box(u, v, 0, -0.4f, 0.14f, 0.09f), goldDark);
        p.Fill(-0.3f, -0.85f, 0.3f, -0.45f, (u, v) => Sdf.Box(u, v, 0, -0.64f, 0.24f, 0.17f, 0.06f), (u, v) => Vertical(gold, goldDark, u, -0.1f, 0.3f));
        p.Fill(0.2f, -0.7f, 0.45f, -0.58f, (u, v) => Sdf.Box(u, v, 0.33f, -0.64f, 0.1f, 0.035f, 0.02f), goldDark);
    }

    private static void DiamondRing(Pen p)
    {
        Rgba gold = Rgba.Hex(0xF2C94C), goldDark = Rgba.Hex(0xB8862B);
        // Shades diagonally: the mix is one half along the diagonal through the ring's centre (0,
        // 0.3), lighter to the upper left and darker to the lower right.
        p.Fill(-0.7f, -0.3f, 0.7f, 0.9f, (u, v) => Sdf.Ring(u, v, 0, 0.3f, 0.52f, 0.075f), (u, v) => gold.Mix(goldDark, Math.Clamp(0.5f + (u + v - 0.3f) * 0.8f, 0, 1)));
        p.Fill(-0.25f, -0.35f, 0.25f, -0.1f, (u, v) => Sdf.Polygon(u, v, [-0.2f, -0.3f, 0.2f, -0.3f, 0.1f, -0.14f, -0.1f, -0.14f]), goldDark);
        // Corners as x, y pairs: the widest line at v = -0.56, the flat top at -0.74 and the point
        // at (0, -0.22). The facet lines below repeat these numbers, so a change of the stone's
        // shape has to be made there too.
        float[] stone = [-0.36f, -0.56f, -0.2f, -0.74f, 0.2f, -0.74f, 0.36f, -0.56f, 0f, -0.22f];
        p.Fill(-0.4f, -0.8f, 0.4f, -0.2f, (u, v) => Sdf.Polygon(u, v, stone), (u, v) => Rgba.Hex(0xE8FAFF).Mix(Rgba.Hex(0x8ED8F0), Math.Clamp((v + 0.74f) * 1.6f, 0, 1)));
        Rgba facet = Rgba.Hex(0x5AB4D6, 0.9f);
        const float w = 0.012f;
        p.Fill(-0.4f, -0.6f, 0.4f, -0.52f, (u, v) => Sdf.Segment(u, v, -0.36f, -0.56f, 0.36f, -0.56f, w), facet);
        p.Fill(-0.3f, -0.78f, 0f, -0.2f, (u, v) => MathF.Min(Sdf.Segment(u, v, -0.2f, -0.74f, -0.1f, -0.56f, w), Sdf.Segment(u, v, -0.1f, -0.56f, 0f, -0.22f, w)), facet);
        p.Fill(0f, -0.78f, 0.3f, -0.2f, (u, v) => MathF.Min(Sdf.Segment(u, v, 0.2f, -0.74f, 0.1f, -0.56f, w), Sdf.Segment(u, v, 0.1f, -0.56f, 0f, -0.22f, w)), facet);
        p.Fill(-0.15f, -0.78f, 0.15f, -0.5f, (u, v) => MathF.Min(Sdf.Segment(u, v, -0.1f, -0.56f, 0f, -0.74f, w), Sdf.Segment(u, v, 0f, -0.74f, 0.1f, -0.56f, w)), facet);
        p.Glow(-0.16f, -0.64f, 0.18f, Rgba.Hex(0xFFFFFF, 0.6f));
    }

    private static void SportsCar(Pen p, float phase)
    {
        // Ten corners as x, y pairs. The car faces right: the pale headlight sits near u = 0.91
        // and the dark red tail light near -0.93.
        float[] body = [-0.95f, 0.27f, -0.96f, 0.04f, -0.8f, -0.03f, -0.38f, -0.09f, -0.15f, -0.31f, 0.28f, -0.31f, 0.52f, -0.1f, 0.9f, -0.04f, 0.98f, 0.12f, 0.95f, 0.27f];
        p.Fill(-1, -0.35f, 1, 0.3f, (u, v) => Sdf.Polygon(u, v, body), (u, v) => Vertical(Rgba.Hex(0xFF4A3D), Rgba.Hex(0xB3161B), v, -0.3f, 0.27f));
        Rgba glass = Rgba.Hex(0x2A3A5E);
        // Two windows in one fill; the gap from u = 0.07 to 0.12 leaves the body visible as a
        // pillar.
        p.Fill(-0.32f, -0.28f, 0.46f, -0.08f, (u, v) => MathF.Min(
            Sdf.Polygon(u, v, [-0.29f, -0.1f, -0.12f, -0.26f, 0.07f, -0.26f, 0.07f, -0.1f]),
            Sdf.Polygon(u, v, [0.12f, -0.1f, 0.12f, -0.26f, 0.27f, -0.26f, 0.45f, -0.1f])), glass);
        p.Fill(-0.8f, 0.06f, 0.8f, 0.12f, (u, v) => Sdf.Box(u, v, 0, 0.09f, 0.72f, 0.014f, 0.01f), Rgba.Hex(0xFFFFFF, 0.7f));
        p.Fill(0.84f, -0.01f, 0.98f, 0.08f, (u, v) => Sdf.Ellipse(u, v, 0.91f, 0.035f, 0.06f, 0.032f), Rgba.Hex(0xFFF3B0));
        p.Fill(-0.98f, 0.04f, -0.88f, 0.14f, (u, v) => Sdf.Box(u, v, -0.93f, 0.09f, 0.03f, 0.035f, 0.01f), Rgba.Hex(0x7A0A0E));
        // Wheels come after the body so that they cover its lower edge. Each is three shrinking
        // discs, with the spokes last.
        foreach (var wx in new[] { -0.56f, 0.58f })
        {
            p.Fill(wx - 0.25f, 0.02f, wx + 0.25f, 0.5f, (u, v) => Sdf.Circle(u, v, wx, 0.27f, 0.22f), Rgba.Hex(0x141418));
            p.Fill(wx - 0.19f, 0.08f, wx + 0.19f, 0.46f, (u, v) => Sdf.Circle(u, v, wx, 0.27f, 0.16f), Rgba.Hex(0x2A2A30));
            p.Fill(wx - 0.12f, 0.15f, wx + 0.12f, 0.39f, (u, v) => Sdf.Circle(u, v, wx, 0.27f, 0.1f), Rgba.Hex(0xC9CED6));
            for (var k = 0; k < 5; k++)
            {
                // SinCos returns the sine first. Phase is an angle in radians, and a growing one
                // turns the wheel clockwise on screen, as y points down. With five equal spokes
                // the picture repeats every 2π/5, about 1.26.
                var (s, c) = MathF.SinCos(phase + k * MathF.Tau / 5);
                float ex = wx + c * 0.085f, ey = 0.27f + s * 0.085f;
                p.Fill(wx - 0.1f, 0.17f, wx + 0.1f, 0.37f, (u, v) => Sdf.Segment(u, v, wx, 0.27f, ex, ey, 0.013f), Rgba.Hex(0x7D838C));
            }
        }
    }

    private static void Castle(Pen p)
    {
        Rgba stone = Rgba.Hex(0xF4DCE8), stoneShade = Rgba.Hex(0xD9B5C9), roof = Rgba.Hex(0x4A6FD8), roofDark = Rgba.Hex(0x3452A8), dark = Rgba.Hex(0x5E3352);
        // One gradient over v for all the walls, so blocks that overlap have the same colour at
        // the same height and show no seam.
        Func<float, float, Rgba> wall = (u, v) => Vertical(stone, stoneShade, v, -0.5f, 0.8f);
        p.Fill(-0.62f, -0.05f, 0.62f, 0.8f, (u, v) => Sdf.Box(u, v, 0, 0.4f, 0.6f, 0.38f), wall);
        // Five battlements, centred from u = -0.44 to 0.44. Each ends at v = 0.03, just below the
        // wall's top edge at 0.02, so no gap opens between them.
        for (var k = -2; k <= 2; k++)
        {
            var bx = k * 0.22f;
            p.Fill(bx - 0.08f, -0.1f, bx + 0.08f, 0.05f, (u, v) => Sdf.Box(u, v, bx, -0.03f, 0.065f, 0.06f), wall);
        }
        foreach (var tx in new[] { -0.66f, 0.66f })
        {
            p.Fill(tx - 0.2f, -0.3f, tx + 0.2f, 0.8f, (u, v) => Sdf.Box(u, v, tx, 0.27f, 0.17f, 0.51f), wall);
            // The roof's base lies at v = -0.24, exactly the top of the tower's wall, and is wider
            // than the wall on both sides. Its shading is measured from tx, so both towers are lit
            // from the same side.
            p.Fill(tx - 0.26f, -0.75f, tx + 0.26f, -0.2f, (u, v) => Sdf.Polygon(u, v, [tx - 0.23f, -0.24f, tx + 0.23f, -0.24f, tx, -0.7f]),
                (u, v) => Vertical(roof, roofDark, u - tx, -0.1f, 0.2f));
            // An arched window: the circle is centred on the box's top edge and has its half
            // width, so only its upper half shows as the arch.
            p.Fill(tx - 0.06f, 0f, tx + 0.06f, 0.2f, (u, v) => MathF.Min(Sdf.Box(u, v, tx, 0.12f, 0.045f, 0.06f), Sdf.Circle(u, v, tx, 0.06f, 0.045f)), dark);
        }
        p.Fill(-0.25f, -0.6f, 0.25f, 0.8f, (u, v) => Sdf.Box(u, v, 0, 0.05f, 0.21f, 0.6f), wall);
        p.Fill(-0.3f, -1f, 0.3f, -0.5f, (u, v) => Sdf.Polygon(u, v, [-0.27f, -0.54f, 0.27f, -0.54f, 0f, -0.98f]), (u, v) => Vertical(roof, roofDark, u, -0.1f, 0.2f));
        p.Fill(-0.08f, -0.38f, 0.08f, -0.12f, (u, v) => MathF.Min(Sdf.Box(u, v, 0, -0.2f, 0.06f, 0.08f), Sdf.Circle(u, v, 0, -0.28f, 0.06f)), dark);
        p.Fill(-0.2f, 0.3f, 0.2f, 0.8f, (u, v) => MathF.Min(Sdf.Box(u, v, 0, 0.63f, 0.16f, 0.16f), Sdf.Circle(u, v, 0, 0.47f, 0.16f)), dark);
        // Paints the gate's grid over the dark doorway. The remainder is the offset from the
        // nearest multiple of 0.08, so the second term is negative, and the colour applied, only
        // more than 0.012 away from one. At u = 0.04 it is -0.028 and painted; at u = 0.08 it is
        // 0.012, and the doorway's darker colour stays as a stripe.
        p.Fill(-0.2f, 0.3f, 0.2f, 0.8f, (u, v) => MathF.Max(MathF.Min(Sdf.Box(u, v, 0, 0.63f, 0.16f, 0.16f), Sdf.Circle(u, v, 0, 0.47f, 0.16f)),
            0.012f - MathF.Abs(MathF.IEEERemainder(u, 0.08f))), Rgba.Hex(0x3E1F36));
    }

    private static void Rocket(Pen p, float phase)
    {
        Rgba red = Rgba.Hex(0xE53935), redDark = Rgba.Hex(0xA91F1F);
        float[] left = [-0.24f, 0.18f, -0.5f, 0.66f, -0.18f, 0.52f], right = [0.24f, 0.18f, 0.5f, 0.66f, 0.18f, 0.52f];
        // Both fins in one fill, drawn before the hull so that it hides their inner edges.
        p.Fill(-0.55f, 0.1f, 0.55f, 0.7f, (u, v) => MathF.Min(Sdf.Polygon(u, v, left), Sdf.Polygon(u, v, right)), (u, v) => Vertical(red, redDark, v, 0.2f, 0.66f));
        p.Fill(-0.18f, 0.5f, 0.18f, 0.72f, (u, v) => Sdf.Box(u, v, 0, 0.62f, 0.15f, 0.07f, 0.02f), Rgba.Hex(0x8A93A3));
        // Shared by the body and the red nose, so the nose follows the hull's outline exactly.
        Func<float, float, float> hull = (u, v) => Sdf.Ellipse(u, v, 0, 0, 0.3f, 0.66f);
        // Cuts the ellipse flat at v = 0.58, where the nozzle drawn before it sticks out below.
        p.Fill(-0.32f, -0.7f, 0.32f, 0.6f, (u, v) => MathF.Max(hull(u, v), v - 0.58f), (u, v) => Rgba.Hex(0xF5F7FB).Mix(Rgba.Hex(0xC3CAD6), Math.Clamp((u + 0.05f) * 3, 0, 1)));
        // Keeps only the hull above v = -0.36, which becomes the nose cone.
        p.Fill(-0.32f, -0.7f, 0.32f, -0.3f, (u, v) => MathF.Max(hull(u, v), v + 0.36f), (u, v) => Vertical(red, redDark, u, -0.1f, 0.25f));
        p.Fill(-0.18f, -0.28f, 0.18f, 0.08f, (u, v) => Sdf.Circle(u, v, 0, -0.1f, 0.15f), Rgba.Hex(0x9AA4B2));
        p.Fill(-0.13f, -0.23f, 0.13f, 0.03f, (u, v) => Sdf.Circle(u, v, 0, -0.1f, 0.11f), (u, v) => Vertical(Rgba.Hex(0x8FD3FF), Rgba.Hex(0x2F7FD8), v, -0.2f, 0f));
        p.Fill(-0.1f, -0.2f, 0f, -0.1f, (u, v) => Sdf.Circle(u, v, -0.05f, -0.15f, 0.03f), Rgba.Hex(0xFFFFFF, 0.7f));
        p.Fill(-0.04f, 0.1f, 0.04f, 0.5f, (u, v) => Sdf.Box(u, v, 0, 0.3f, 0.02f, 0.18f, 0.02f), Rgba.Hex(0xB0B8C6));
        if (phase <= 0)
            return;
        // The flame flickers with the phase; drawn only in the effect.
        var flicker = 1 + 0.15f * MathF.Sin(phase * 3.1f) + 0.1f * MathF.Sin(phase * 7.3f);
        // Flicker stays between 0.75 and 1.25. Centre and height grow together, so the flame's top
        // stays near the nozzle while its tip moves, at 0.72 + 0.56 times the flicker: 1.28 for a
        // flicker of 1, and at most 1.42. That is below the unit square, so the canvas needs room
        // there. The fill's box grows with the flicker too, or it would cut off the tip.
        p.Fill(-0.2f, 0.66f, 0.2f, 0.7f + 0.6f * flicker, (u, v) => Sdf.Ellipse(u, v, 0, 0.72f + 0.26f * flicker, 0.14f, 0.3f * flicker), Rgba.Hex(0xFF7A1A, 0.95f));
        // The same flicker drives the shorter, yellow core, so it moves in time with the outer
        // flame and stays inside it.
        p.Fill(-0.12f, 0.66f, 0.12f, 0.7f + 0.4f * flicker, (u, v) => Sdf.Ellipse(u, v, 0, 0.72f + 0.16f * flicker, 0.08f, 0.18f * flicker), Rgba.Hex(0xFFE066));
        p.Glow(0, 0.85f, 0.5f, Rgba.Hex(0xFF9A3C, 0.5f));
    }
}
