/*
 * Turns a seed into RGBA pixels, and optionally a JPEG. Draw first takes the scene's parameters
 * from one seeded generator, then asks Pixel for the colour at each position and adds vignette and
 * grain. Pixel picks a ground by kind and falls back on Land and Sky, and water calls them again
 * at a mirrored height. Texture comes from Hash through the noise functions, so a colour depends
 * only on position and scene, not on drawing order. Positions are fractions of the picture with v
 * growing downwards, and colours stay unrounded doubles until Channel.
 */
using StbImageWriteSharp;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// Landscapes for the demo users' posts, drawn from a seed so that every run makes the same files:
/// mountains over a lake or a meadow, a beach, or a city at dusk, under a graded sky with a low sun
/// and thin clouds, with haze on far ridges, reflections, film grain and a vignette, so they read as
/// holiday photos at a glance rather than as drawings. Pure; any thread.
/// </summary>
internal static class Scenes
{
    public static byte[] PhotoJpeg(int seed, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(Draw(seed, width, height), width, height, ColorComponents.RedGreenBlueAlpha, stream, 82);
        return stream.ToArray();
    }

    internal static byte[] Draw(int seed, int width, int height)
    {
        // The order of draws from this generator is part of the result: adding, removing or moving
        // one changes the pictures of existing seeds. Ridges and towers are therefore drawn for
        // every kind, even where they don't show.
        var random = new Random(seed);
        // Time of day: 0 is noon blue, 1 is a warm sunset.
        var dusk = random.NextDouble();
        var scene = new Scene(
            Kind: (Ground)random.Next(4),
            Dusk: dusk,
            Zenith: Mix((46, 100, 190), (58, 46, 112), dusk),
            Horizon: Mix((200, 224, 242), (252, 176, 112), dusk),
            SunX: 0.15 + random.NextDouble() * 0.7,
            HorizonY: 0.5 + random.NextDouble() * 0.12,
            Seed: random.Next());
        // ToArray fixes the values here; a lazy sequence would draw new numbers on each
        // enumeration.
        var ridgeSeeds = Enumerable.Range(0, 3).Select(_ => random.Next()).ToArray();
        var towers = Enumerable.Range(0, 28).Select(_ => (Width: 0.02 + random.NextDouble() * 0.05, Height: 0.06 + random.NextDouble() * 0.3)).ToArray();

        var pixels = new byte[width * height * 4];
        // Grain has its own generator, so scene parameters don't depend on picture size. It is
        // consumed row by row, which ties the result to this loop order.
        var grain = new Random(seed ^ 0x5bd1e995);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Samples the pixel's centre, so u and v stay strictly between 0 and 1: a width of
                // 4 gives 0.125, 0.375, 0.625 and 0.875.
                var u = (x + 0.5) / width;
                var v = (y + 0.5) / height;
                var colour = Pixel(scene, u, v, ridgeSeeds, towers);
                // Film grain and a soft vignette.
                var vignette = 1 - 0.28 * ((u - 0.5) * (u - 0.5) + (v - 0.5) * (v - 0.5));
                // One value from -4.5 to 4.5 is shared by the three channels, so grain changes
                // brightness without tinting.
                var noise = (grain.NextDouble() - 0.5) * 9;
                var i = (y * width + x) * 4;
                pixels[i] = Channel(colour.R * vignette + noise);
                pixels[i + 1] = Channel(colour.G * vignette + noise);
                pixels[i + 2] = Channel(colour.B * vignette + noise);
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>
    /// Draw casts random.Next(4) to this, so the order decides which kind a seed gets, and a new
    /// member needs a larger bound there.
    /// </summary>
    private enum Ground
    {
        Lake,
        Meadow,
        Sea,
        City,
    }

    private sealed record Scene(Ground Kind, double Dusk, (double R, double G, double B) Zenith, (double R, double G, double B) Horizon,
        double SunX, double HorizonY, int Seed);

    private static (double R, double G, double B) Pixel(Scene s, double u, double v, int[] ridgeSeeds, (double Width, double Height)[] towers)
    {
        switch (s.Kind)
        {
            case Ground.Sea:
                if (v <= s.HorizonY)
                    return Sky(s, u, v);
                // The wavy shore lies 0.19 to 0.25 below the horizon, so the division for depth
                // can't meet zero, and with the horizon at 0.62 at most some beach remains in
                // view.
                var shore = s.HorizonY + 0.22 + 0.03 * Math.Sin(u * 7 + s.Seed % 5);
                if (v > shore)
                    return Shade(Mix((226, 204, 160), (150, 120, 90), s.Dusk * 0.6), 0.9 + 0.1 * Fractal2(u * 60, v * 140, s.Seed));
                // Runs from 0 at the horizon to 1 at the shore; squaring it keeps the pale
                // shallows close to the beach (halfway gives 0.25).
                var depth = (v - s.HorizonY) / (shore - s.HorizonY);
                var sea = Mix(Mix((40, 96, 150), (70, 60, 110), s.Dusk), (120, 190, 200), depth * depth);
                // Reflects the sky about the horizon: with the horizon at 0.55, v = 0.7 samples
                // the sky at 0.4.
                return Mix(sea, Sky(s, u, 2 * s.HorizonY - v), 0.25 + 0.15 * Glint(s, u, v));
            case Ground.City:
                if (v > s.HorizonY + 0.18)
                    return Mix((30, 32, 40), (60, 58, 70), Fractal2(u * 30, v * 30, s.Seed) * 0.4);
                var column = (int)(u * towers.Length);
                var tower = towers[Math.Clamp(column, 0, towers.Length - 1)];
                if (v > s.HorizonY + 0.18 - tower.Height)
                {
                    // Pixels in one 1/120 by 1/160 cell share a hash, so a window is lit as a
                    // whole. The factor 977 exceeds the 160 rows, which keeps cell numbers
                    // distinct.
                    var lit = s.Dusk > 0.45 && Hash((int)(u * 120) * 977 + (int)(v * 160), s.Seed) > 0.62;
                    var wall = Mix((88, 96, 112), (34, 32, 48), s.Dusk);
                    // The modulo tests leave dark wall between lit panes. Neighbouring towers get
                    // shades 0.8, 0.9 and 1.0 in turn, so they stand apart.
                    return lit && ((int)(u * 240) % 2 == 0) && ((int)(v * 320) % 3 != 0) ? (250, 214, 140) : Shade(wall, 0.8 + 0.2 * (column % 3) / 2.0);
                }
                return Sky(s, u, v);
            default:
                var near = s.Kind == Ground.Lake ? s.HorizonY + 0.12 : s.HorizonY + 0.2;
                if (s.Kind == Ground.Lake && v > near)
                {
                    // The lake mirrors the ridges and the sky above its shore, softened by ripples.
                    var mirrored = near - (v - near) * 0.9 + 0.006 * Math.Sin(v * 260);
                    // With the shore at 0.67, v = 0.77 samples the land at about 0.58; the factor
                    // 0.9 slightly stretches the reflection.
                    return Shade(Mix(Land(s, u, mirrored, ridgeSeeds, near), (46, 70, 96), 0.3), 0.82);
                }
                if (s.Kind == Ground.Meadow && v > near)
                {
                    var grass = Mix((96, 140, 60), (70, 70, 50), s.Dusk);
                    return Shade(grass, 0.75 + 0.35 * Fractal2(u * 90, v * 160, s.Seed) - 0.2 * (v - near));
                }
                return Land(s, u, v, ridgeSeeds, near);
        }
    }

    // Ridges of mountains, far ones pale with haze, over the sky.
    private static (double R, double G, double B) Land(Scene s, double u, double v, int[] ridgeSeeds, double floor)
    {
        var colour = Sky(s, u, v);
        var rock = Mix((60, 92, 76), (58, 40, 66), s.Dusk);
        // Paints from far to near, so a nearer ridge covers those behind it; reversing the loop
        // would put the distant ones in front.
        for (var r = 0; r < ridgeSeeds.Length; r++)
        {
            var nearness = (r + 1.0) / ridgeSeeds.Length;
            var peaks = Ridged(u * (1.6 + r * 1.2) + r * 3.1, ridgeSeeds[r]);
            // A smaller v is higher. At full peaks the farthest ridge tops out about 0.19 above
            // the horizon and the nearest about 0.06, leaving the far ones visible.
            var top = s.HorizonY - 0.26 * (1 - nearness * 0.55) * peaks + 0.06 * nearness;
            // The 0.01 slack covers the lake's ripple, which can push a mirrored sample up to
            // 0.006 below the shore.
            if (v > top && v <= floor + 0.01)
            {
                var light = 0.75 + 0.3 * Fractal2(u * 24, v * 30, ridgeSeeds[r] + 1);
                // Haze towards the horizon colour weighs 0.4, 0.2 and 0 from the farthest ridge to
                // the nearest.
                colour = Mix(Shade(rock, light * (0.6 + 0.4 * nearness)), s.Horizon, 0.6 * (1 - nearness));
            }
        }
        return colour;
    }

    /// <summary>
    /// Below the horizon t is clamped to 1, giving the plain horizon colour without clouds; callers
    /// may thus ask for sky at any height.
    /// </summary>
    private static (double R, double G, double B) Sky(Scene s, double u, double v)
    {
        var t = Math.Clamp(v / s.HorizonY, 0, 1);
        var colour = Mix(s.Zenith, s.Horizon, t * t);
        // Thin clouds.
        var cloud = Math.Clamp(Fractal2(u * 3, v * 14, s.Seed + 3) * 1.7 - 0.8, 0, 1) * (1 - t);
        colour = Mix(colour, Mix((255, 255, 255), (250, 196, 170), s.Dusk), cloud * 0.6);
        var dx = u - s.SunX;
        // The sun's centre sinks from 0.1 above the horizon at noon to 0.02 at full dusk.
        var dy = (v - (s.HorizonY - 0.1 + 0.08 * s.Dusk)) * 1.2;
        var d = Math.Sqrt(dx * dx + dy * dy);
        var sun = Mix((255, 250, 228), (255, 196, 120), s.Dusk);
        if (d < 0.03)
            return sun;
        return Mix(colour, sun, Math.Clamp(0.55 * Math.Exp(-d * 8), 0, 1));
    }

    // Sparkle on water under the sun.
    private static double Glint(Scene s, double u, double v) =>
        Math.Exp(-Math.Abs(u - s.SunX) * 12) * (Hash((int)(u * 300) + (int)(v * 700) * 131, s.Seed) > 0.7 ? 1 : 0.2);

    // Sharp-crested noise for mountains: 0–1, peaks where the noise folds.
    private static double Ridged(double x, int seed) => 1 - Math.Abs(2 * Fractal(x, seed) - 1);

    // Value noise over octaves, 0–1.
    private static double Fractal(double x, int seed)
    {
        // Dividing by the summed amplitudes keeps the result within 0–1 whatever the octave count.
        // The factor 2.03, not 2, stops the octaves' lattice points from lining up.
        double sum = 0, amplitude = 0.5, frequency = 1, total = 0;
        for (var o = 0; o < 5; o++)
        {
            sum += amplitude * ValueNoise(x * frequency, seed + o * 7919);
            total += amplitude;
            amplitude *= 0.5;
            frequency *= 2.03;
        }
        return sum / total;
    }

    // Value noise over the plane, over octaves, 0–1.
    private static double Fractal2(double x, double y, int seed)
    {
        double sum = 0, amplitude = 0.5, frequency = 1, total = 0;
        for (var o = 0; o < 4; o++)
        {
            sum += amplitude * ValueNoise2(x * frequency, y * frequency, seed + o * 7919);
            total += amplitude;
            amplitude *= 0.5;
            frequency *= 2.03;
        }
        return sum / total;
    }

    /// <summary>
    /// Blends the four corners of a lattice cell. The row is folded into the seed, and a cell's
    /// bottom row hashes like the top row of the next, so there are no seams.
    /// </summary>
    private static double ValueNoise2(double x, double y, int seed)
    {
        int i = (int)Math.Floor(x), j = (int)Math.Floor(y);
        double fx = x - i, fy = y - j;
        double sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        var top = Hash(i, seed + j * 31337) * (1 - sx) + Hash(i + 1, seed + j * 31337) * sx;
        var bottom = Hash(i, seed + (j + 1) * 31337) * (1 - sx) + Hash(i + 1, seed + (j + 1) * 31337) * sx;
        return top * (1 - sy) + bottom * sy;
    }

    private static double ValueNoise(double x, int seed)
    {
        var i = (int)Math.Floor(x);
        var f = x - i;
        // Smoothstep has zero slope at both ends, which hides creases at whole numbers: 0.25
        // becomes about 0.156.
        var s = f * f * (3 - 2 * f);
        return Hash(i, seed) * (1 - s) + Hash(i + 1, seed) * s;
    }

    private static double Hash(int i, int seed)
    {
        // The multiplications rely on wrapping; checked arithmetic would throw here.
        unchecked
        {
            var h = (uint)(i * 374761393 + seed * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return (h ^ (h >> 16)) / (double)uint.MaxValue;
        }
    }

    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values outside that range overshoot.
    /// </summary>
    private static (double R, double G, double B) Mix((double R, double G, double B) a, (double R, double G, double B) b, double t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static (double R, double G, double B) Shade((double R, double G, double B) c, double f) => (c.R * f, c.G * f, c.B * f);

    /// <summary>
    /// Vignette and grain can leave the byte range, as 255 + 4.5 does, so clamping must come before
    /// the cast, which drops the fraction.
    /// </summary>
    private static byte Channel(double value) => (byte)Math.Clamp(value, 0, 255);
}
