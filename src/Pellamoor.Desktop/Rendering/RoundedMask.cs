namespace Pellamoor.Desktop.Rendering;

/// <summary>Anti-aliased rounded-corner coverage on the processor. Stateless; any thread.</summary>
internal static class RoundedMask
{
    /// <summary>
    /// How much of the pixel at (<paramref name="x"/>, <paramref name="y"/>) lies inside a
    /// <paramref name="width"/> × <paramref name="height"/> rectangle whose corners are quarter ellipses
    /// of radii <paramref name="rx"/>, <paramref name="ry"/>: 0 outside, 1 inside, between on the edge.
    /// </summary>
    public static float Coverage(int x, int y, int width, int height, int rx, int ry)
    {
        if (rx <= 0 || ry <= 0)
            return 1f;
        // Distance from the nearest corner's centre, in the corner's own units, at the pixel's centre.
        var px = x + 0.5f;
        var py = y + 0.5f;
        float cx, cy;
        if (px < rx)
            cx = rx;
        else if (px > width - rx)
            cx = width - rx;
        else
            return 1f;
        if (py < ry)
            cy = ry;
        else if (py > height - ry)
            cy = height - ry;
        else
            return 1f;
        var dx = (px - cx) / rx;
        var dy = (py - cy) / ry;
        var distance = MathF.Sqrt(dx * dx + dy * dy);
        // One pixel of soft edge, measured along the smaller radius.
        var edge = (1f - distance) * MathF.Min(rx, ry) + 0.5f;
        return Math.Clamp(edge, 0f, 1f);
    }

    /// <summary>Multiplies premultiplied RGBA <paramref name="pixels"/> by the rounded coverage.</summary>
    public static void Apply(byte[] pixels, int width, int height, int rx, int ry)
    {
        rx = Math.Min(rx, width / 2);
        ry = Math.Min(ry, height / 2);
        for (var y = 0; y < height; y++)
        {
            // Only the corner rows and columns change.
            if (y >= ry && y < height - ry)
                continue;
            for (var x = 0; x < width; x++)
            {
                if (x >= rx && x < width - rx)
                    continue;
                var c = Coverage(x, y, width, height, rx, ry);
                if (c >= 1f)
                    continue;
                var i = (y * width + x) * 4;
                for (var k = 0; k < 4; k++)
                    pixels[i + k] = (byte)MathF.Round(pixels[i + k] * c);
            }
        }
    }

    /// <summary>A white disc of radius <paramref name="radius"/>, premultiplied RGBA, <c>2·radius</c> square.</summary>
    public static byte[] Disc(int radius)
    {
        var size = radius * 2;
        var pixels = new byte[size * size * 4];
        Array.Fill(pixels, (byte)255);
        Apply(pixels, size, size, radius, radius);
        return pixels;
    }
}
