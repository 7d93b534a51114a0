/*
 * Produces encoded PNG and JPEG bytes for demo avatars, photos and gift thumbnails. Avatars and
 * photos share Draw, which computes each pixel from a seeded gradient and a few soft circles, and
 * for avatars blends in the figure from Silhouette; thumbnails take their pixels from GiftArt.
 * Both paths hand a row-by-row RGBA buffer, four bytes per pixel, to the encoders at the end. The
 * order of random draws in Draw decides the picture, so reordering them changes the result for
 * every seed.
 */
using StbImageWriteSharp;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// Draws the demo pictures in code: soft gradients with a few shapes, coloured from a seed so every
/// user and gift looks different and the same seed always gives the same picture. Any thread.
/// </summary>
internal static class Pictures
{
    public static byte[] AvatarPng(int seed) => Png(Draw(256, 256, seed, avatar: true), 256, 256);

    public static byte[] PhotoJpeg(int seed) => Jpeg(Draw(360, 480, seed, avatar: false), 360, 480);

    /// <summary>The gift <paramref name="giftId"/> drawn on a transparent square.</summary>
    public static byte[] GiftThumbnailPng(string giftId)
    {
        const int size = 160;
        return Png(GiftArt.Thumbnail(giftId, size), size, size);
    }

    private static byte[] Draw(int width, int height, int seed, bool avatar)
    {
        var random = new Random(seed);
        var (r1, g1, b1) = Hue(random.Next(360), 0.55, 0.95);
        var (r2, g2, b2) = Hue(random.Next(360), 0.65, 0.55);
        // ToArray fixes the circles once. Left lazy, the query would run again for each pixel and
        // draw new random numbers each time.
        var circles = Enumerable.Range(0, avatar ? 3 : 6).Select(_ => (
            X: random.NextDouble() * width, Y: random.NextDouble() * height,
            R: (0.12 + random.NextDouble() * 0.25) * Math.Min(width, height),
            Colour: Hue(random.Next(360), 0.5, 1.0))).ToArray();
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Diagonal position: 0 at the top left and just under 1 at the bottom right, 510 /
                // 512 for an avatar.
                var t = (x + (double)y) / (width + height);
                double r = Lerp(r1, r2, t), g = Lerp(g1, g2, t), b = Lerp(b1, b2, t);
                foreach (var c in circles)
                {
                    var d = Math.Sqrt((x - c.X) * (x - c.X) + (y - c.Y) * (y - c.Y));
                    if (d < c.R)
                    {
                        // Opacity is 0.35 at the centre and falls to zero at the rim, so circles
                        // need no edge smoothing.
                        var a = 0.35 * (1 - d / c.R);
                        r = Lerp(r, c.Colour.R, a);
                        g = Lerp(g, c.Colour.G, a);
                        b = Lerp(b, c.Colour.B, a);
                    }
                }
                if (avatar)
                {
                    // Samples the pixel's centre, with an edge 1.5 pixels wide. The 0.85 below
                    // lets 15% of the background show through the white figure.
                    var cover = Silhouette((x + 0.5) / width, (y + 0.5) / height, 1.5 / width);
                    r = Lerp(r, 255, cover * 0.85);
                    g = Lerp(g, 255, cover * 0.85);
                    b = Lerp(b, 255, cover * 0.85);
                }

                var i = (y * width + x) * 4;
                pixels[i] = (byte)r;
                pixels[i + 1] = (byte)g;
                pixels[i + 2] = (byte)b;
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>
    /// How much of the point (u, v), in 0–1 picture coordinates, a head-and-shoulders figure covers,
    /// with an edge of <paramref name="edge"/> for anti-aliasing; 0 outside, 1 inside.
    /// </summary>
    private static double Silhouette(double u, double v, double edge)
    {
        var head = 0.2 - Math.Sqrt((u - 0.5) * (u - 0.5) + (v - 0.4) * (v - 0.4));
        var dx = (u - 0.5) / 0.36;
        // The shoulder ellipse is centred just below the picture, so its top shows from v = 0.68,
        // a little under the head, which ends at 0.6.
        var dy = (v - 1.02) / 0.34;
        var shoulders = (1 - Math.Sqrt(dx * dx + dy * dy)) * 0.34;
        var inside = Math.Max(head, shoulders);
        // The added 0.5 puts the outline itself at half cover, spreading the edge evenly to both
        // sides.
        return Math.Clamp(inside / edge + 0.5, 0, 1);
    }



    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>
    /// Converts hue, saturation and value to RGB in 0–255, for degrees from 0 to 359. Hue(90, 0.5,
    /// 1.0) has c = 0.5, h = 1.5 and x = 0.25, so the second case gives (0.25, 0.5, 0); adding m =
    /// 0.5 and scaling yields (191.25, 255, 127.5).
    /// </summary>
    private static (double R, double G, double B) Hue(int degrees, double saturation, double value)
    {
        var c = value * saturation;
        var h = degrees / 60.0;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = value - c;
        return ((r + m) * 255, (g + m) * 255, (b + m) * 255);
    }

    private static byte[] Png(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static byte[] Jpeg(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        // The last argument is the JPEG quality; the format has no alpha, so the fourth byte of
        // each pixel is not stored.
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, 85);
        return stream.ToArray();
    }
}
