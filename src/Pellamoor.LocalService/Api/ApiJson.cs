using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// The service's one JSON mapping: camel-case member names in declaration order, names matched
/// case-sensitively, unknown members ignored, numbers strict (a string never reads as a number and a
/// number never as a string), characters outside ASCII escaped, and floating-point numbers always
/// written with a point or an exponent so "6" never comes out for a coin amount. Any thread.
/// </summary>
internal static class ApiJson
{
    public static readonly JsonSerializerOptions Options = Create();

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            MaxDepth = 16,
        };
        options.Converters.Add(new PointedDoubleConverter());
        options.Converters.Add(new PointedFloatConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    internal static string FormatPointed(double value)
    {
        if (!double.IsFinite(value))
            throw new JsonException("Only finite numbers can be written.");
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    private sealed class PointedDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Number
                ? reader.GetDouble()
                : throw new JsonException($"Expected a number, found {reader.TokenType}.");

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
            writer.WriteRawValue(FormatPointed(value), skipInputValidation: true);
    }

    private sealed class PointedFloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Number
                ? reader.GetSingle()
                : throw new JsonException($"Expected a number, found {reader.TokenType}.");

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (!float.IsFinite(value))
                throw new JsonException("Only finite numbers can be written.");
            var text = value.ToString("R", CultureInfo.InvariantCulture);
            writer.WriteRawValue(text.Contains('.') || text.Contains('E') ? text : text + ".0", skipInputValidation: true);
        }
    }
}
