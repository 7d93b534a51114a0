namespace Pellamoor.Platform.UI;

/// <summary>
/// Insets in canvas units: a layout group's padding, a text's margins, a list's content padding.
/// A value type: change it by assigning a new one (<c>group.Padding = group.Padding with { Left = 144 }</c>),
/// so the owner always learns of the change.
/// </summary>
public readonly record struct Padding(float Left = 0, float Right = 0, float Top = 0, float Bottom = 0)
{
    public static readonly Padding Zero = default;

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;

    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>Where content sits in its box, in nine positions (rows top to bottom, columns left to right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalFraction(this TextAnchor anchor) => ((int)anchor % 3) / 2f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards).</summary>
    public static float VerticalFraction(this TextAnchor anchor) => ((int)anchor / 3) / 2f;
}

/// <summary>An axis of the canvas.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
