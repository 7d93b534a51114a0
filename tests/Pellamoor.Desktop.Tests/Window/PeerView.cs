using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Runtime;
using Pellamoor.Service;

namespace Pellamoor.Desktop.Tests.Window;

/// <summary>
/// Another user's view of an account the app used: the local service started again on the data the
/// app's embedded service left behind, a second account signed in through quick entry, and the
/// profile the service then shows it, read with requests signed as the client signs them.
/// Signing uses the client's salt of the caller's flow, so one peer view at a time per test.
/// </summary>
internal sealed class PeerView : IAsyncDisposable
{
    private readonly RunningService service;
    private readonly string peerToken;

    private PeerView(RunningService service, string peerToken)
    {
        this.service = service;
        this.peerToken = peerToken;
    }

    /// <summary>
    /// Starts the service on <paramref name="serviceData"/> and signs in <paramref name="peerPhone"/>
    /// (a new account); <paramref name="ownerPhone"/> may sign in too, to learn its id.
    /// </summary>
    public static Task<PeerView> StartAsync(string serviceData, string salt, string ownerPhone, string peerPhone)
    {
        // The signing settings are made in the caller's scope, before the first await, so the later
        // requests of the caller sign with them too.
        AppScope.Ensure();
        return StartCoreAsync(serviceData, salt, ownerPhone, peerPhone);
    }

    private static async Task<PeerView> StartCoreAsync(string serviceData, string salt, string ownerPhone, string peerPhone)
    {
        var service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = serviceData,
            Salt = salt,
            LogLevel = LogLevel.Warning,
            QuickLoginPhones = [ownerPhone, peerPhone],
            GenerateGiftEffects = false,
        });
        HttpUtil.Configure(salt, null);
        try
        {
            var (_, token) = await QuickLoginAsync(service, peerPhone);
            return new PeerView(service, token);
        }
        catch
        {
            HttpUtil.Reset();
            await service.DisposeAsync();
            throw;
        }
    }

    /// <summary>The id of the account behind <paramref name="phone"/>, as quick entry reports it.</summary>
    public async Task<string> UserIdOfAsync(string phone) => (await QuickLoginAsync(service, phone)).UserId;

    /// <summary>The profile of <paramref name="userId"/> as the peer is shown it (the "data" of the reply).</summary>
    public Task<JsonElement> ProfileOfAsync(string userId) =>
        SendAsync(service, HttpMethod.Get, "api/v1/app/index/info/" + userId, peerToken);

    /// <summary>The bytes the service serves at <paramref name="url"/>.</summary>
    public async Task<byte[]> DownloadAsync(string url)
    {
        using var http = new HttpClient();
        return await http.GetByteArrayAsync(url);
    }

    private static async Task<(string UserId, string Token)> QuickLoginAsync(RunningService service, string phone)
    {
        var data = await SendAsync(service, HttpMethod.Post, "api/v1/app/login/quick/" + phone, token: "");
        return (data.GetProperty("user").GetProperty("id").ToString(), data.GetProperty("token").GetString()!);
    }

    // Signed as the client signs: "ts" and "sign" of the URL in headers, the URL itself unchanged.
    private static async Task<JsonElement> SendAsync(RunningService service, HttpMethod method, string path, string token)
    {
        var url = service.BaseUrl + path;
        using var request = new HttpRequestMessage(method, url);
        HttpUtil.GetSign(out var ts, out var sign, HttpUtil.CreateRequestUri(url, null, false));
        request.Headers.Add(HttpUtil.VR_Timestamp, ts);
        request.Headers.Add(HttpUtil.VR_Sign, sign);
        request.Headers.Add("token", token);
        if (method == HttpMethod.Post)
            request.Content = new StringContent("", Encoding.UTF8, "application/json");
        using var http = new HttpClient();
        using var reply = await http.SendAsync(request);
        return Data(await reply.Content.ReadAsStringAsync());
    }

    private static JsonElement Data(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.GetProperty("code").GetInt64() != 200)
            throw new InvalidOperationException("the service refused: " + json);
        return root.GetProperty("data").Clone();
    }

    public async ValueTask DisposeAsync()
    {
        HttpUtil.Reset();
        await service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
