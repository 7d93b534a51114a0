using System.Numerics;

namespace Pellamoor.Desktop.Rendering;

/// <summary>The edge of a partly filled pie over a rectangle. Stateless; any thread.</summary>
internal static class RadialOutline
{
    /// <summary>
    /// Points on the edge of a <paramref name="width"/> × <paramref name="height"/> rectangle (origin
    /// top-left, y down), from the top centre clockwise through <paramref name="fill"/> of a full turn,
    /// with the corners the sweep passes included so the outline follows the rectangle exactly.
    /// </summary>
    public static List<Vector2> Points(float width, float height, float fill, int steps)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        var sweep = fill * MathF.Tau;
        var angles = new List<float>(steps + 6);
        for (var i = 0; i <= steps; i++)
        {
            var a = sweep * i / steps;
            angles.Add(a);
        }

        var hw = width / 2f;
        var hh = height / 2f;
        // Corner directions measured clockwise from straight up.
        Span<float> corners = [MathF.Atan2(hw, hh), MathF.PI - MathF.Atan2(hw, hh), MathF.PI + MathF.Atan2(hw, hh), MathF.Tau - MathF.Atan2(hw, hh)];
        foreach (var corner in corners)
        {
            if (corner > 0 && corner < sweep)
                angles.Add(corner);
        }

        angles.Sort();
        var points = new List<Vector2>(angles.Count);
        foreach (var a in angles)
        {
            var dx = MathF.Sin(a);
            var dy = -MathF.Cos(a);
            var t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
            points.Add(new Vector2(hw + dx * t, hh + dy * t));
        }

        return points;
    }
}
