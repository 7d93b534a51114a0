using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    /// <summary>Reads <paramref name="element"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The element does not fit the record.</exception>
    public static T? Read<T>(JsonElement element) => element.Deserialize(Info<T>());

    /// <summary>Reads the JSON tree <paramref name="node"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The tree does not fit the record.</exception>
    public static T? Read<T>(System.Text.Json.Nodes.JsonNode? node) => node.Deserialize(Info<T>());

    /// <summary>
    /// The mapping of <typeparamref name="T"/>, generated at build time (<see cref="ApiJsonContext"/>);
    /// a type the context does not list is a fault of the program and throws NotSupportedException.
    /// </summary>
    public static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            MaxDepth = 16,
            TypeInfoResolver = ApiJsonContext.Default,
        };
        options.Converters.Add(new PointedDoubleConverter());
        options.Converters.Add(new PointedFloatConverter());
        options.MakeReadOnly();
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
