using Pellamoor.Discovery;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Desktop.App;

/// <summary>
/// First-time work that building the first frame would otherwise wait for, done on the thread pool
/// while the window opens: the JSON serializer's metadata for the types it reads first (the city
/// table, read when the app is composed, the word list, read when the interface starts, and a
/// returning user's stored login), and the loading of the system's crypto library that signing the
/// first request needs. The results are thrown away; only the caches stay. Any thread.
/// </summary>
internal static class StartupWarmUp
{
    public static Task Start() => Task.Run(() =>
    {
        ServiceJson.Deserialize<List<CityDataJson>>(CityTable.LoadText());
        if (SensitiveWordUtil.LoadShippedWordList() is { } words)
            ServiceJson.TryDeserialize<SensitiveWords>(words, out _, out _);
        ServiceJson.Deserialize<LoginResult>("{\"user\":{}}");
        HttpUtil.CalculateMD5Hash("");
    });
}
