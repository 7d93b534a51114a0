/*
 * Holds an immutable colour that compares by value, built from bytes or hex text and faded by
 * scaling its own alpha.
 */
using System.Globalization;

namespace Pellamoor.Platform.Rendering;

/// <summary>A straight (not premultiplied) RGBA colour, each channel 0–255.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex.AsSpan(1) : hex.AsSpan();
        if (s.Length is not (6 or 8))
            throw new ArgumentException($"'{hex}' is not #rrggbb or #rrggbbaa", nameof(hex));
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits put red in bits 16–23 and leave alpha at its default 255; eight move each
        // colour up a byte, so "#33669980" gives alpha 128.
        return s.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Multiplies the alpha already there, so repeated fades compound: 255 at 0.5 is 127.5, rounded
    /// to the even 128.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(A * alpha), 0, 255) };
}
