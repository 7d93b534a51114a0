using System.Text.Json.Serialization;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// The mapping of the small files the desktop host keeps (the window's placement, the permission
/// answers), generated at build time so the native build reads and writes them without reflection.
/// Member names are camel case; the permission file is a plain object of names to answers.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowPlacementFile.Stored))]
[JsonSerializable(typeof(Dictionary<string, bool>))]
internal sealed partial class DesktopJsonContext : JsonSerializerContext;
