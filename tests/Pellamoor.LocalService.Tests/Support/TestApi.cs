using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>A reply envelope as the test client reads it: the raw JSON kept for kind checks.</summary>
internal sealed record Envelope(long Code, string Message, JsonNode? Data, string Raw)
{
    public JsonObject DataObject => Data as JsonObject ?? throw new Xunit.Sdk.XunitException($"data is not an object: {Raw}");
    public JsonArray DataArray => Data as JsonArray ?? throw new Xunit.Sdk.XunitException($"data is not an array: {Raw}");
}

/// <summary>
/// A small HTTP client for the service: signs every request with "ts" and "sign" headers, sends the
/// token header, and reads the envelope. Independent of the app's own client code. Like the app,
/// it signs with the current time and never signs one target twice with the same "ts": a second
/// request to the same path within a second takes the next second.
/// </summary>
internal sealed class TestApi(HttpClient http, string salt, Func<long> now)
{
    private readonly Dictionary<string, long> lastTs = new(StringComparer.Ordinal);

    public string Token { get; set; } = "";

    public HttpClient Http => http;

    public Task<Envelope> Get(string path) => Send(HttpMethod.Get, path, null);

    public Task<Envelope> Post(string path, object? body = null) =>
        Send(HttpMethod.Post, path, body is null ? null : new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));

    public Task<Envelope> PostRaw(string path, HttpContent? content) => Send(HttpMethod.Post, path, content);

    public async Task<Envelope> Send(HttpMethod method, string path, HttpContent? content, Action<HttpRequestMessage>? tweak = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        var ts = NextTs(method + " " + path);
        request.Headers.TryAddWithoutValidation("ts", ts.ToString());
        request.Headers.TryAddWithoutValidation("sign", TestSigner.Sign("/" + path.TrimStart('/'), ts, salt));
        request.Headers.TryAddWithoutValidation(method == HttpMethod.Get ? "Token" : "token", Token);
        tweak?.Invoke(request);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return Parse(text);
    }

    /// <summary>The time to sign a request to <paramref name="target"/> with: now, or one more than the last one it was signed with.</summary>
    public long NextTs(string target)
    {
        lock (lastTs)
        {
            var ts = Math.Max(now(), lastTs.GetValueOrDefault(target) + 1);
            lastTs[target] = ts;
            return ts;
        }
    }

    public static Envelope Parse(string text)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject ?? throw new Xunit.Sdk.XunitException($"reply is not an object: {text}");
        }
        catch (JsonException)
        {
            throw new Xunit.Sdk.XunitException($"reply is not JSON: {text}");
        }
        return new Envelope((long)root["code"]!, (string?)root["message"] ?? "", root["data"], text);
    }

    public async Task<Envelope> Upload(string type, byte[] bytes, string fileName)
    {
        var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(bytes);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", fileName);
        return await PostRaw("api/v1/app/account/upload/" + type, form);
    }

    /// <summary>The ids of the "online now" list (the users connected to the chat, the asking user left out).</summary>
    public async Task<List<string>> OnlineIds()
    {
        var reply = await Post("api/v1/app/index/list", new { city = "", currentPage = 0, pageSize = 100, lngLat = "", type = 1 });
        Assert.True(reply.Code == 200, reply.Raw);
        return reply.DataObject["list"]!.AsArray().Select(u => (string)u!["id"]!).ToList();
    }

    /// <summary>Signs in with the fixed SMS code and keeps the access token.</summary>
    public async Task<JsonObject> SignIn(string phone, string code = ServiceFixture.SmsCode)
    {
        await Post($"api/v1/app/login/code/1/{phone}");
        var reply = await Post("api/v1/app/login/login", new { code, phone });
        Assert.True(reply.Code == 200, reply.Raw);
        Token = (string)reply.DataObject["token"]!;
        return reply.DataObject;
    }

    /// <summary>Signs in and sets a first profile, so the user is listed and has a sex.</summary>
    public async Task<string> NewUser(string phone, int sex)
    {
        var login = await SignIn(phone);
        var reply = await Post("api/v1/app/login/infoUpdate", new { avatar = "", desc = "", nick = "U" + phone[^4..], birthDay = "1995-05-06", sex });
        Assert.Equal(200, reply.Code);
        return (string)login["user"]!["id"]!;
    }
}
