/*
 * Deserializes the app's built-in city table once into a static list and checks it: codes and
 * names are unique, points fall inside a rough box around China, and codes the app depends on name
 * the expected cities.
 */
using Pellamoor.Discovery;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Discovery;

public sealed class CityTableTests
{
    private static readonly List<CityDataJson> Cities = ServiceJson.Deserialize<List<CityDataJson>>(CityTable.LoadText())!;

    [Fact]
    public void Every_city_has_its_own_code_and_name_and_a_point_in_china()
    {
        Assert.True(Cities.Count > 330, "the prefecture-level cities of China");
        Assert.Equal(Cities.Count, Cities.Select(c => c.code).Distinct().Count());
        Assert.Equal(Cities.Count, Cities.Select(c => c.name).Distinct().Count());
        Assert.All(Cities, c => Assert.True(c.lng is > 73 and < 136 && c.lat is > 3 and < 54, c.name));
    }

    [Theory]
    [InlineData("131", "北京市")]
    [InlineData("75", "成都市")]
    public void The_codes_the_app_relies_on_name_their_cities(string code, string name) =>
        Assert.Equal(name, Cities.Single(c => c.code == code).name);

    [Fact]
    public void The_default_location_lies_in_beijing()
    {
        // Latitude comes first here, the reverse of the instance overload's longitude-first order;
        // swapping them would pick a wrong city.
        var nearest = Cities.MinBy(c => GPS.GetDistance(39.92361, 116.3809, c.lat, c.lng))!;
        Assert.Equal("131", nearest.code);
    }
}
