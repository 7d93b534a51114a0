/*
 * Converts floats for ServiceJson.Options: reading accepts number tokens alone, and writing passes
 * text through FloatingPointText.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellamoor.Service;

/// <summary>The 32-bit counterpart of <see cref="DoubleWithPointConverter"/>.</summary>
public sealed class SingleWithPointConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"expected a number, found {reader.TokenType}");
        return reader.GetSingle();
    }

    /// <summary>
    /// The "R" text of 3f is "3", without a point; writing raw keeps whatever Format returns, and
    /// the invariant culture prevents a decimal comma.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteRawValue(FloatingPointText.Format(value.ToString("R", CultureInfo.InvariantCulture)), skipInputValidation: true);
}
