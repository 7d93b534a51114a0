using Pellamoor.Platform.Rendering;

namespace Pellamoor.Shell;

/// <summary>
/// The built-in avatar of the system account: a white speech bubble with three dots on the app's
/// orange, drawn in code so no picture file ships for it. Main loop only (textures live there).
/// </summary>
public static class SystemHeadPicture
{
    public const int Size = 160;

    private static readonly Color Top = Color.FromHex("#F9B168");
    private static readonly Color Bottom = Color.FromHex("#F07F25");

    /// <summary>A new texture of the avatar, or null without a texture factory (no GPU).</summary>
    public static ITexture? Draw(ITextureFactory? textures) => textures?.Create(Size, Size, Pixels());

    /// <summary>The avatar's straight RGBA pixels, <see cref="Size"/> × <see cref="Size"/>, top row first.</summary>
    public static byte[] Pixels()
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            var t = y / (float)(Size - 1);
            var background = Mix(Top, Bottom, t);
            for (var x = 0; x < Size; x++)
            {
                // Four samples per pixel soften the bubble's edge.
                var cover = 0f;
                for (var s = 0; s < 4; s++)
                {
                    var px = (x + 0.25f + 0.5f * (s & 1)) / Size;
                    var py = (y + 0.25f + 0.5f * (s >> 1)) / Size;
                    cover += Shape(px, py);
                }

                var dot = Dots((x + 0.5f) / Size, (y + 0.5f) / Size);
                var white = cover / 4f * (1f - dot);
                var i = (y * Size + x) * 4;
                rgba[i] = Blend(background.R, 255, white);
                rgba[i + 1] = Blend(background.G, 255, white);
                rgba[i + 2] = Blend(background.B, 255, white);
                rgba[i + 3] = 255;
            }
        }

        return rgba;
    }

    // 1 inside the bubble (a rounded box with a tail at its lower left), 0 outside; unit coordinates, y down.
    private static float Shape(float x, float y)
    {
        if (InRoundedBox(x, y, 0.22f, 0.27f, 0.78f, 0.66f, 0.12f))
            return 1f;

        // The tail: a triangle below the box's left part.
        var inTail = y >= 0.64f && y <= 0.80f && x >= 0.32f && x <= 0.32f + (0.80f - y) * 1.1f;
        return inTail ? 1f : 0f;
    }

    // How much of an orange dot covers the point (three dots across the bubble's middle).
    private static float Dots(float x, float y)
    {
        var best = 0f;
        foreach (var cx in new[] { 0.36f, 0.50f, 0.64f })
        {
            var d = MathF.Sqrt((x - cx) * (x - cx) + (y - 0.465f) * (y - 0.465f));
            best = MathF.Max(best, Math.Clamp((0.045f - d) * Size + 0.5f, 0f, 1f));
        }

        return best;
    }

    private static bool InRoundedBox(float x, float y, float left, float top, float right, float bottom, float radius)
    {
        var cx = Math.Clamp(x, left + radius, right - radius);
        var cy = Math.Clamp(y, top + radius, bottom - radius);
        return x >= left && x <= right && y >= top && y <= bottom && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    private static byte Blend(byte from, byte to, float amount) => (byte)MathF.Round(from + (to - from) * amount);
}
