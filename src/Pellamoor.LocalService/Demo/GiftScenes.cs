/*
 * Computes the pictures of the gift effect videos. The caller makes one Backdrop per gift, then
 * calls Frame for each index below FrameCount with a canvas of the same size; Frame copies the
 * backdrop, turns the index into seconds and draws the scene chosen by gift id, later shapes
 * covering earlier ones. No state is carried from frame to frame: helpers with random particles
 * create a Random from a fixed seed on each call and work out positions from the time. Changing
 * the number or order of random draws in a helper therefore changes its scene.
 */
using static Pellamoor.LocalService.Demo.Raster;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// The full-screen effect of each demo gift, frame by frame: the gift flies or grows in over a dark
/// backdrop (so the video reads as drawn over the dimmed dialog), does what it does — a rose drops
/// petals, a car drives through, a castle rises under fireworks, a rocket lifts off — and fades out.
/// Every frame is a function of its index alone (particles come from a seeded generator), so the same
/// gift always gives the same video. Pure: any thread.
/// </summary>
internal static class GiftScenes
{
    public const int Width = 360;
    public const int Height = 640;
    public const int Rate = 25;
    public const float Seconds = 3.2f;
    /// <summary>
    /// 3.2 s × 25 frames per second gives 80 frames, with indices 0 to 79.
    /// </summary>
    public static int FrameCount => (int)(Seconds * Rate);

    private const float FadeOut = 0.45f;

    /// <summary>The dark backdrop with a faint light of the gift's colour in the middle.</summary>
    public static Raster Backdrop(string giftId)
    {
        var tint = GiftArt.Tint.TryGetValue(giftId, out var t) ? t : Rgba.Hex(0xFF5C8A);
        Rgba top = Rgba.Hex(0x07050C), bottom = Rgba.Hex(0x120A1A);
        var canvas = new Raster(Width, Height);
        canvas.Shade((x, y) =>
        {
            var dx = (x - Width / 2f) / Width;
            var dy = (y - Height * 0.45f) / Height;
            // Offsets are fractions of width and height, so the light is an ellipse. It reaches
            // zero at 1 / 2.4 ≈ 0.417, which is 150 px sideways and about 267 px up or down;
            // squaring it below softens the rim.
            var light = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) * 2.4f);
            var c = top.Mix(bottom, y / Height);
            return new Rgba(c.R + tint.R * light * light * 0.22f, c.G + tint.G * light * light * 0.22f, c.B + tint.B * light * light * 0.22f);
        });
        return canvas;
    }

    /// <summary>Draws frame <paramref name="index"/> of <paramref name="giftId"/>'s effect into <paramref name="canvas"/> over <paramref name="backdrop"/>.</summary>
    public static void Frame(string giftId, int index, Raster canvas, Raster backdrop)
    {
        // Wipes the previous frame. Without this the glows, which add light, would pile up on the
        // reused canvas.
        canvas.CopyFrom(backdrop);
        var t = index / (float)Rate;
        // Grows from 0 to 1 in the first 0.55 s, passing 1 on the way (see EaseOutBack), then
        // stays at 1 because the input is clamped.
        var appear = EaseOutBack(Math.Clamp(t / 0.55f, 0, 1));
        var tint = GiftArt.Tint.TryGetValue(giftId, out var tt) ? tt : Rgba.Hex(0xFF5C8A);
        float cx = Width / 2f, cy = Height * 0.45f, size = 120;
        switch (giftId)
        {
            case "1":
                // The ±0.1 bounds are wider than the petal's longest half axis, 0.07, so it is not
                // cut off at any angle of spin.
                Falling(canvas, t, seed: 1, count: 36, (pen, k, spin) => pen.Fill(-0.1f, -0.1f, 0.1f, 0.1f,
                    (u, v) => Sdf.Ellipse(u, v, 0, 0, 0.07f, 0.045f, spin), k % 3 == 0 ? Rgba.Hex(0xFF7A93) : Rgba.Hex(0xD81B3C)));
                Sparkles(canvas, t, cx, cy, 150, seed: 11, tint);
                GiftArt.Draw(giftId, new GiftArt.Pen(canvas, cx, cy + MathF.Sin(t * 2.4f) * 6, size * appear));
                break;
            case "2":
                Falling(canvas, t, seed: 2, count: 44, (pen, k, spin) => pen.Fill(-0.1f, -0.1f, 0.1f, 0.1f,
                    (u, v) => Sdf.Box(u, v, 0, 0, 0.06f, 0.025f, 0.01f, spin), Confetti(k)));
                GiftArt.Draw(giftId, new GiftArt.Pen(canvas, cx, cy - MathF.Abs(MathF.Sin(t * 3.2f)) * 24 * appear, size * appear), phase: t * 5);
                break;
            case "3":
                Rising(canvas, t, seed: 3, count: 22, tint);
                // Clipping the negative half of the sine gives a swell of up to 9% followed by an
                // equal rest, 1.6 times a second.
                var beat = 1 + 0.09f * MathF.Max(0, MathF.Sin(t * MathF.Tau * 1.6f));
                canvas.Glow(cx, cy, 200 * appear * beat, tint.WithAlpha(0.35f));
                GiftArt.Draw(giftId, new GiftArt.Pen(canvas, cx, cy, size * appear * beat));
                break;
            case "4":
                // The pen is made first because the mist needs the nozzle position from it; the
                // spray origin thus follows the bottle while it grows. The bottle is drawn after
                // the mist and covers its start.
                var bottle = new GiftArt.Pen(canvas, cx - 20, cy + 20, size * appear);
                Mist(canvas, t, bottle.At(0.45f, -0.64f), seed: 4);
                GiftArt.Draw(giftId, bottle);
                Sparkles(canvas, t, cx, cy, 160, seed: 14, Rgba.Hex(0xFFD6F0));
                break;
            case "5":
                Rays(canvas, cx, cy - 55 * appear, t, 12, Rgba.Hex(0xBFEFFF, 0.16f * appear));
                GiftArt.Draw(giftId, new GiftArt.Pen(canvas, cx, cy, size * appear));
                Sparkles(canvas, t, cx, cy - 60, 110, seed: 15, Rgba.Hex(0xFFFFFF));
                break;
            case "6":
                Car(canvas, t);
                break;
            case "7":
                // The castle slides up 420 px in 0.9 s, from a centre near y = 817, below the 640
                // px frame, to y ≈ 397. The fireworks are drawn first so that they stay behind it.
                var rise = EaseOutCubic(Math.Clamp(t / 0.9f, 0, 1));
                Fireworks(canvas, t, seed: 7);
                GiftArt.Draw(giftId, new GiftArt.Pen(canvas, cx, Height * 0.62f + (1 - rise) * 420, 150));
                break;
            case "8":
                Rocket(canvas, t);
                break;
            default:
                GiftArt.Draw(giftId, new GiftArt.Pen(canvas, cx, cy, size * appear));
                break;
        }

        // The last frame is the backdrop faded to black, so the effect ends without a jump.
        var left = (FrameCount - 1 - index) / (float)Rate;
        // Fades by time remaining: frame 68 has 11 / 25 = 0.44 s left and keeps 0.44 / 0.45 ≈ 98%
        // of its brightness, while frame 79 has none left and is black.
        if (left < FadeOut)
            canvas.Fade(Math.Max(0, left / FadeOut));
    }

    private static Rgba Confetti(int k) => (k % 5) switch
    {
        0 => Rgba.Hex(0xFF4F9A),
        1 => Rgba.Hex(0xFFD84D),
        2 => Rgba.Hex(0x5BC0EB),
        3 => Rgba.Hex(0x9BE564),
        _ => Rgba.Hex(0xFFFFFF),
    };

    /// <summary>Small things falling and turning from above the top edge, each starting at its own time.</summary>
    private static void Falling(Raster canvas, float t, int seed, int count, Action<GiftArt.Pen, int, float> draw)
    {
        // The same seed replays the same numbers in each frame. All five values of a particle are
        // drawn before the loop can skip it; a skip placed earlier would shift the numbers of the
        // particles after it and make them jump between frames.
        var random = new Random(seed);
        for (var k = 0; k < count; k++)
        {
            float x = (float)random.NextDouble() * Width, born = (float)random.NextDouble() * 2.2f, speed = 110 + (float)random.NextDouble() * 90;
            float sway = (float)random.NextDouble() * MathF.Tau, spin = 1 + (float)random.NextDouble() * 3;
            var age = t - born;
            if (age < 0)
                continue;
            var y = -20 + age * speed;
            if (y > Height + 20)
                continue;
            draw(new GiftArt.Pen(canvas, x + MathF.Sin(age * 2 + sway) * 18, y, 100), k, age * spin + sway);
        }
    }

    private static void Rising(Raster canvas, float t, int seed, int count, Rgba tint)
    {
        var random = new Random(seed);
        for (var k = 0; k < count; k++)
        {
            float x = (float)random.NextDouble() * Width, born = (float)random.NextDouble() * 2.4f, size = 10 + (float)random.NextDouble() * 14;
            var age = t - born;
            if (age < 0 || age > 1.6f)
                continue;
            // Fades in over 0.25 s and out linearly until 1.6 s: at age 0.8 the alpha is 1 × 0.5.
            // In that lifetime a heart climbs 1.6 × 240 = 384 px.
            var alpha = MathF.Min(1, age * 4) * (1 - age / 1.6f);
            var pen = new GiftArt.Pen(canvas, x + MathF.Sin(age * 3 + k) * 12, Height - 40 - age * 240, size, alpha);
            pen.Fill(-1, -1, 1, 1, (u, v) => GiftArt.HeartDistance(u, v, 0, 0, 1), k % 2 == 0 ? tint : Rgba.Hex(0xFFB3C8));
        }
    }

    /// <summary>Twinkling four-pointed stars scattered within <paramref name="radius"/> of a centre.</summary>
    private static void Sparkles(Raster canvas, float t, float cx, float cy, float radius, int seed, Rgba colour)
    {
        var random = new Random(seed);
        for (var k = 0; k < 14; k++)
        {
            var angle = (float)random.NextDouble() * MathF.Tau;
            // Keeps stars between 45% and 100% of the radius, leaving the middle free for the
            // gift.
            var distance = radius * (0.45f + 0.55f * (float)random.NextDouble());
            var offset = (float)random.NextDouble() * MathF.Tau;
            // The negative half of the sine is cut to zero, so each star is dark for about half of
            // its 1.57 s cycle, at its own offset.
            var twinkle = MathF.Max(0, MathF.Sin(t * 4 + offset));
            if (twinkle <= 0.05f)
                continue;
            var (x, y) = (cx + MathF.Cos(angle) * distance, cy + MathF.Sin(angle) * distance);
            var s = 7 + 6 * twinkle;
            canvas.Glow(x, y, s * 1.8f, colour.WithAlpha(0.5f * twinkle));
            canvas.Fill(x - s, y - s, x + s, y + s, (px, py) => Star(px - x, py - y, s), Rgba.Hex(0xFFFFFF, twinkle));
        }
    }

    private static float Star(float x, float y, float s)
    {
        // A thin cross whose arms narrow to points.
        var ax = MathF.Abs(x) / s;
        var ay = MathF.Abs(y) / s;
        // Each term is one arm and the smaller one wins, which joins them. Along the x axis the
        // half width is 0.2 − 0.18 × ax, in units of s: 0.11 halfway out and 0.02 at the end of
        // the caller's box. Multiplying by s turns the result back into approximate pixels, as
        // Fill expects.
        return (MathF.Min(ax * 0.18f + ay, ay * 0.18f + ax) - 0.2f) * s;
    }

    private static void Mist(Raster canvas, float t, (float X, float Y) nozzle, int seed)
    {
        var random = new Random(seed);
        for (var k = 0; k < 60; k++)
        {
            var born = 0.5f + (float)random.NextDouble() * 2.2f;
            var age = t - born;
            if (age < 0 || age > 1.1f)
                continue;
            // Angles run from −0.95 to −0.05 radians; y grows downward, so the spray goes up and
            // to the right. Each puff widens from 6 to about 35 px while it fades over 1.1 s.
            var angle = -0.5f + ((float)random.NextDouble() - 0.5f) * 0.9f;
            var speed = 90 + (float)random.NextDouble() * 80;
            var x = nozzle.X + MathF.Cos(angle) * speed * age;
            var y = nozzle.Y + MathF.Sin(angle) * speed * age - 10 * age;
            var alpha = (1 - age / 1.1f) * 0.5f;
            canvas.Glow(x, y, 6 + age * 26, Rgba.Hex(k % 3 == 0 ? 0xFFFFFFu : 0xFFB6E1u, alpha));
        }
    }

    private static void Rays(Raster canvas, float cx, float cy, float t, int count, Rgba colour)
    {
        var turn = t * 0.4f;
        var length = 420f;
        canvas.Fill(cx - length, cy - length, cx + length, cy + length, (x, y) =>
        {
            var angle = MathF.Atan2(y - cy, x - cx) - turn;
            // The remainder is the signed offset from the nearest ray axis, so this runs from 0 on
            // the axis to 0.5 midway between two rays. Values under 0.18 are inside: with 12 rays,
            // each fills 10.8° of its 30° sector.
            var sector = MathF.Abs(MathF.IEEERemainder(angle, MathF.Tau / count)) / (MathF.Tau / count);
            var r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // An angular offset spans more pixels farther out, so it is scaled by r to keep the
            // edge about equally sharp along the ray.
            return (sector - 0.18f) * r * 0.6f;
        }, (x, y) =>
        {
            var r = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // Alpha falls to zero at the ray length, so the square drawing box does not show.
            return colour.WithAlpha(colour.A * MathF.Max(0, 1 - r / length));
        });
    }

    /// <summary>
    /// The car eases from x = −200 to 180, waits from 1.1 to 2.2 s, then accelerates away with the
    /// square of time. Neighbouring formulas both give 180 at the switch times, so there is no
    /// jump; keep that when changing a number.
    /// </summary>
    private static void Car(Raster canvas, float t)
    {
        // In from the left, a pause in the middle, then off to the right.
        float x = t < 1.1f ? -200 + (Width / 2f + 200) * EaseOutCubic(t / 1.1f)
            : t < 2.2f ? Width / 2f
            : Width / 2f + (t - 2.2f) * (t - 2.2f) * 700;
        var moving = t < 1.1f || t > 2.2f;
        const float road = Height * 0.6f;
        canvas.Fill(0, road + 52, Width, road + 56, (px, py) => Sdf.Box(px, py, Width / 2f, road + 54, Width, 1.5f), Rgba.Hex(0xFFFFFF, 0.15f));
        if (moving)
        {
            var random = new Random(6);
            for (var k = 0; k < 9; k++)
            {
                var y = road - 60 + (float)random.NextDouble() * 110;
                var len = 60 + (float)random.NextDouble() * 90;
                // Speed lines hang 190 to 250 px behind the car's centre. The fixed seed keeps
                // their heights and lengths steady, so they travel with the car.
                var start = x - 190 - (float)random.NextDouble() * 60;
                canvas.Fill(start - len, y - 3, start, y + 3, (px, py) => Sdf.Segment(px, py, start - len, y, start, y, 1.5f), Rgba.Hex(0xFFFFFF, 0.35f));
            }
        }
        // Light from the headlamp on the road ahead.
        canvas.Glow(x + 175, road + 10, 90, Rgba.Hex(0xFFF3B0, 0.25f));
        // The phase comes from the position, not the time, so it stands still while the car waits.
        GiftArt.Draw("6", new GiftArt.Pen(canvas, x, road, 150), phase: x / 25f);
        Sparkles(canvas, t, Width / 2f, road - 40, 150, seed: 16, Rgba.Hex(0xFFD0B0));
    }

    private static void Fireworks(Raster canvas, float t, int seed)
    {
        var random = new Random(seed);
        for (var burst = 0; burst < 6; burst++)
        {
            // Bursts start at 0.6, 0.98 and so on up to 2.5 s and live 1.3 s, so the last is still
            // burning when the final fade begins.
            var at = 0.6f + burst * 0.38f;
            float bx = 60 + (float)random.NextDouble() * (Width - 120), by = 80 + (float)random.NextDouble() * 180;
            var colour = Confetti(burst);
            var age = t - at;
            if (age < 0 || age > 1.3f)
                continue;
            var fade = 1 - age / 1.3f;
            canvas.Glow(bx, by, 60 * fade, colour.WithAlpha(0.35f * fade));
            for (var k = 0; k < 28; k++)
            {
                var angle = k * MathF.Tau / 28;
                var speed = 95 + 20 * MathF.Sin(k * 1.7f);
                var x = bx + MathF.Cos(angle) * speed * age;
                // The squared term is gravity: sparks sag by 45 × 1.3² ≈ 76 px by the end of a
                // burst.
                var y = by + MathF.Sin(angle) * speed * age + 45 * age * age;
                canvas.Glow(x, y, 7, colour.WithAlpha(fade));
                canvas.Fill(x - 2, y - 2, x + 2, y + 2, (px, py) => Sdf.Circle(px, py, x, y, 1.4f), Rgba.Hex(0xFFFFFF, fade));
            }
        }
    }

    /// <summary>
    /// The rocket's centre rises from y = 760 to 288 in the first second, hovers until 2.1 s, then
    /// accelerates past the top edge. Streaks falling behind it suggest the climb.
    /// </summary>
    private static void Rocket(Raster canvas, float t)
    {
        var random = new Random(8);
        for (var k = 0; k < 30; k++)
        {
            float x = (float)random.NextDouble() * Width, y0 = (float)random.NextDouble() * Height, speed = 200 + (float)random.NextDouble() * 300;
            // The remainder brings a streak that leaves the bottom back in at the top.
            var y = (y0 + t * speed) % Height;
            canvas.Fill(x - 2, y - 14, x + 2, y + 2, (px, py) => Sdf.Segment(px, py, x, y - 12, x, y, 1), Rgba.Hex(0xFFFFFF, 0.4f));
        }
        // Up from below the screen, a hover with a shake, then away off the top.
        var y1 = t < 1f ? Height + 120 - (Height + 120 - Height * 0.45f) * EaseOutCubic(t) : t < 2.1f ? Height * 0.45f : Height * 0.45f - (t - 2.1f) * (t - 2.1f) * 800;
        var shake = t is > 1f and < 2.1f ? MathF.Sin(t * 60) * 1.5f : 0;
        for (var k = 0; k < 16; k++)
        {
            // Here age is the place in the plume rather than elapsed time: puff 0 sits 110 px
            // below the rocket's centre, and later ones lie lower, wider, fainter and with more
            // sideways sway.
            var age = k * 0.06f;
            var puffY = y1 + 110 + age * 260;
            if (puffY > Height + 40)
                continue;
            canvas.Glow(Width / 2f + MathF.Sin(k * 2.1f + t * 3) * 14 * age * 4, puffY, 20 + age * 80, Rgba.Hex(0xB9B2C8, 0.3f * (1 - k / 16f)));
        }
        GiftArt.Draw("8", new GiftArt.Pen(canvas, Width / 2f + shake, y1, 120), phase: 1 + t * 9);
    }

    /// <summary>
    /// Expects x from 0 to 1, which callers ensure by clamping or by testing the time first. It
    /// starts fast and slows down: 0.5 gives 0.875.
    /// </summary>
    private static float EaseOutCubic(float x) => 1 - (1 - x) * (1 - x) * (1 - x);

    /// <summary>
    /// Runs from 0 at x = 0 to 1 at x = 1, overshooting to about 1.1 near x = 0.58, so a 120 px
    /// gift briefly reaches 132 px.
    /// </summary>
    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * (x - 1) * (x - 1) * (x - 1) + c1 * (x - 1) * (x - 1);
    }
}
