using System.Text.Json;
using Pellamoor.LocalService.Demo;

namespace Pellamoor.LocalService.Tests;

/// <summary>The demo users' cities must be the client's cities, so a located client finds them under the same code.</summary>
public sealed class DemoCitiesTests
{
    public static TheoryData<string> DemoCityNames() => new(DemoCities.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(DemoCityNames))]
    public void A_demo_city_has_the_code_and_reference_point_of_the_clients_city_table(string name)
    {
        var demo = DemoCities.All.Single(c => c.Name == name);
        var entry = ClientCityTable().Single(e => e.GetProperty("name").GetString() == name);
        Assert.Equal(entry.GetProperty("code").GetString(), demo.Code);
        Assert.Equal(entry.GetProperty("lng").GetDouble(), demo.Lng);
        Assert.Equal(entry.GetProperty("lat").GetDouble(), demo.Lat);
    }

    // The client's table as shipped, read from the source tree (the two programs share no code).
    private static List<JsonElement> ClientCityTable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pellamoor.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var path = Path.Combine(dir.FullName, "src", "Pellamoor.Client", "resources", "city_code_lng_lat.json");
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }
}
