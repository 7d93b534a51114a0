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
