using Pellamoor.Discovery;
using Pellamoor.Service;

namespace Pellamoor.Desktop.App;

/// <summary>
/// First-time work that building the first frame would otherwise wait for, done on the thread pool
/// while the window opens: the JSON serializer's metadata for the service's types, built the first
/// time it reads one (the city table, read when the app is composed, and a returning user's stored
/// login), and the loading of the system's crypto library that signing the first request needs. The
/// results are thrown away; only the caches stay. Any thread.
/// </summary>
internal static class StartupWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        ServiceJson.Deserialize<List<CityDataJson>>(CityTable.LoadText());
        ServiceJson.Deserialize<LoginResult>("{\"user\":{}}");
        HttpUtil.CalculateMD5Hash("");
    });
}
