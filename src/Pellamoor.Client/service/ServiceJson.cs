using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Pellamoor.Service;

/// <summary>
/// The one JSON mapping of the service records: public fields by their exact (case-sensitive) names,
/// written in declared order without white space; unknown members ignored on reading; a missing member
/// keeps the field's initial value; a member of the wrong JSON kind fails the whole conversion;
/// non-ASCII written as \u escapes (<see cref="AsciiJsonEncoder"/>) and floating-point numbers always
/// with a point or an exponent. Any thread.
/// </summary>
public static class ServiceJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            Encoder = AsciiJsonEncoder.Instance,
            TypeInfoResolver = ClientJsonContext.Default,
        };
        options.Converters.Add(new DoubleWithPointConverter());
        options.Converters.Add(new SingleWithPointConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// The mapping of <typeparamref name="T"/>, generated at build time (<see cref="ClientJsonContext"/>);
    /// a type the context does not list is a fault of the program and throws NotSupportedException.
    /// </summary>
    public static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    /// <summary>Writes <paramref name="value"/> as compact JSON text.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    /// <summary>Writes a JSON tree as compact JSON text with the same escaping.</summary>
    public static string Write(JsonNode? node) => node is null ? "null" : node.ToJsonString(Options);

    /// <summary>
    /// Reads <paramref name="json"/> as a <typeparamref name="T"/>.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON or does not fit the record.</exception>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize(json, Info<T>());

    /// <summary>Reads <paramref name="element"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The element does not fit the record.</exception>
    public static T? Read<T>(JsonElement element) => element.Deserialize(Info<T>());

    /// <summary>
    /// Reads <paramref name="json"/> as a <typeparamref name="T"/>; false with the reason when the text
    /// is not JSON, is null, or does not fit the record.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        error = "";
        var info = Info<T>();
        if (string.IsNullOrEmpty(json))
        {
            error = "empty text";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize(json, info);
            if (value is null)
            {
                error = "null";
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }
}
