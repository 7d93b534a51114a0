using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellamoor.Service;

/// <summary>
/// Writes a 64-bit float so that it always reads as a floating-point number: with a decimal point or
/// an exponent (6 is written 6.0). Reads any JSON number; anything else fails the conversion.
/// </summary>
public sealed class DoubleWithPointConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"expected a number, found {reader.TokenType}");
        return reader.GetDouble();
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        writer.WriteRawValue(FloatingPointText.Format(value.ToString("R", CultureInfo.InvariantCulture)), skipInputValidation: true);
}

/// <summary>The 32-bit counterpart of <see cref="DoubleWithPointConverter"/>.</summary>
public sealed class SingleWithPointConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"expected a number, found {reader.TokenType}");
        return reader.GetSingle();
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteRawValue(FloatingPointText.Format(value.ToString("R", CultureInfo.InvariantCulture)), skipInputValidation: true);
}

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
