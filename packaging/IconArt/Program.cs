using System.Globalization;
using System.Text;
using StbImageWriteSharp;

namespace Pellamoor.IconArt;

/// <summary>
/// Draws the app's icon: an orange rounded square (the interface's primary colour, darker towards the
/// bottom) with a white speech bubble holding three dots. Writes the hicolor theme's PNG sizes and
/// a scalable SVG of the same shapes under the folder given:
/// <c>hicolor/NxN/apps/pellamoor.png</c> and <c>hicolor/scalable/apps/pellamoor.svg</c>.
/// The shapes are signed distances in a unit square, so every size is drawn, not scaled from another.
/// </summary>
internal static class Program
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private const string Name = "pellamoor";

    // The interface's primary colour and its pressed shade, as the gradient's ends.
    private static readonly (double R, double G, double B) Top = (0xF4, 0x90, 0x37);
    private static readonly (double R, double G, double B) Bottom = (0xDC, 0x7A, 0x22);

    // Geometry in a unit square (y down).
    private const double Margin = 0.06;
    private const double Corner = 0.2;
    private const double BubbleX = 0.5, BubbleY = 0.46, BubbleRx = 0.3, BubbleRy = 0.24;
    private static readonly (double X, double Y)[] Tail = [(0.3, 0.6), (0.46, 0.68), (0.24, 0.8)];
    private const double DotRadius = 0.045, DotSpacing = 0.13;

    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: pellamoor-icon-art OUTPUT-DIR");
            return 2;
        }

        var root = Path.Combine(args[0], "hicolor");
        foreach (var size in Sizes)
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, $"{size}x{size}", "apps")).FullName;
            using var file = File.Create(Path.Combine(dir, Name + ".png"));
            new ImageWriter().WritePng(Draw(size), size, size, ColorComponents.RedGreenBlueAlpha, file);
        }

        var scalable = Directory.CreateDirectory(Path.Combine(root, "scalable", "apps")).FullName;
        File.WriteAllText(Path.Combine(scalable, Name + ".svg"), Svg());
        Console.WriteLine($"icons: {string.Join(", ", Sizes.Select(s => $"{s}×{s}"))} and scalable, in {root}");
        return 0;
    }

    /// <summary>The icon at <paramref name="size"/> pixels, RGBA, each pixel the mean of 4 × 4 samples.</summary>
    public static byte[] Draw(int size)
    {
        const int samples = 4;
        var pixels = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var x = (px + (sx + 0.5) / samples) / size;
                        var y = (py + (sy + 0.5) / samples) / size;
                        var (cr, cg, cb, ca) = Sample(x, y);
                        // Premultiplied, so edges blend towards transparent, not towards black.
                        r += cr * ca;
                        g += cg * ca;
                        b += cb * ca;
                        a += ca;
                    }
                }

                var i = (py * size + px) * 4;
                var n = samples * samples;
                pixels[i + 3] = (byte)Math.Round(a / n * 255);
                if (a > 0)
                {
                    pixels[i] = (byte)Math.Round(r / a);
                    pixels[i + 1] = (byte)Math.Round(g / a);
                    pixels[i + 2] = (byte)Math.Round(b / a);
                }
            }
        }

        return pixels;
    }

    // The colour at one point, straight alpha 0–1.
    private static (double R, double G, double B, double A) Sample(double x, double y)
    {
        if (RoundedSquare(x, y) > 0)
            return (0, 0, 0, 0);
        var inBubble = Ellipse(x, y) <= 0 || InTriangle(x, y, Tail);
        var dot = false;
        for (var k = -1; k <= 1; k++)
            dot |= Math.Pow(x - (BubbleX + k * DotSpacing), 2) + Math.Pow(y - BubbleY, 2) <= DotRadius * DotRadius;
        if (inBubble && !dot)
            return (255, 255, 255, 1);
        var t = Math.Clamp((y - Margin) / (1 - 2 * Margin), 0, 1);
        return (Top.R + (Bottom.R - Top.R) * t, Top.G + (Bottom.G - Top.G) * t, Top.B + (Bottom.B - Top.B) * t, 1);
    }

    // Signed distance to the rounded square: negative inside.
    private static double RoundedSquare(double x, double y)
    {
        var half = 0.5 - Margin - Corner;
        var dx = Math.Max(Math.Abs(x - 0.5) - half, 0);
        var dy = Math.Max(Math.Abs(y - 0.5) - half, 0);
        return Math.Sqrt(dx * dx + dy * dy) - Corner;
    }

    private static double Ellipse(double x, double y) =>
        Math.Pow((x - BubbleX) / BubbleRx, 2) + Math.Pow((y - BubbleY) / BubbleRy, 2) - 1;

    private static bool InTriangle(double x, double y, (double X, double Y)[] t)
    {
        static double Side((double X, double Y) a, (double X, double Y) b, double x, double y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
        var s1 = Side(t[0], t[1], x, y);
        var s2 = Side(t[1], t[2], x, y);
        var s3 = Side(t[2], t[0], x, y);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    /// <summary>The same shapes as an SVG on a 512-unit square.</summary>
    public static string Svg()
    {
        static string N(double v) => (v * 512).ToString("0.##", CultureInfo.InvariantCulture);
        var svg = new StringBuilder();
        svg.AppendLine("""<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 512 512">""");
        svg.AppendLine("""  <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#F49037"/><stop offset="1" stop-color="#DC7A22"/></linearGradient></defs>""");
        svg.AppendLine($"""  <rect x="{N(Margin)}" y="{N(Margin)}" width="{N(1 - 2 * Margin)}" height="{N(1 - 2 * Margin)}" rx="{N(Corner)}" fill="url(#g)"/>""");
        svg.AppendLine($"""  <ellipse cx="{N(BubbleX)}" cy="{N(BubbleY)}" rx="{N(BubbleRx)}" ry="{N(BubbleRy)}" fill="#FFFFFF"/>""");
        svg.AppendLine($"""  <polygon points="{string.Join(" ", Tail.Select(p => $"{N(p.X)},{N(p.Y)}"))}" fill="#FFFFFF"/>""");
        for (var k = -1; k <= 1; k++)
            svg.AppendLine($"""  <circle cx="{N(BubbleX + k * DotSpacing)}" cy="{N(BubbleY)}" r="{N(DotRadius)}" fill="#E88530"/>""");
        svg.AppendLine("</svg>");
        return svg.ToString();
    }
}
