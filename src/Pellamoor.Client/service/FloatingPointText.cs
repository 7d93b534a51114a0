using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellamoor.Service;

internal static class FloatingPointText
{
    /// <summary>
    /// <paramref name="roundTrip"/> (the shortest round-trip text) with ".0" added when it shows
    /// neither a point nor an exponent. NaN and infinities have no JSON form and are refused.
    /// </summary>
    public static string Format(string roundTrip)
    {
        if (roundTrip is "NaN" or "Infinity" or "-Infinity" || roundTrip.Contains('∞'))
            throw new JsonException("a floating-point value that is not finite has no JSON form");
        return roundTrip.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? roundTrip : roundTrip + ".0";
    }
}
