using System.Reflection;

namespace Pellamoor.Discovery;

/// <summary>The city table delivered with the app: a JSON array of <see cref="CityDataJson"/> objects. Any thread.</summary>
public static class CityTable
{
    public const string ResourceName = "Pellamoor.resources.city_code_lng_lat.json";

    /// <summary>The table's JSON text as shipped.</summary>
    public static string LoadText()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the city table resource is missing: " + ResourceName);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
