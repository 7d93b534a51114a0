/*
 * Times the JSON work on prepared service records. Setup builds the login and the user page once
 * and stores their serialized text, so preparing input stays out of the measurements. The
 * benchmarks then write or read the login, unpack the page from its reply envelope, and mask that
 * same reply text for logging.
 */
using BenchmarkDotNet.Attributes;
using Pellamoor.Service;

namespace Pellamoor.Benchmarks;

/// <summary>
/// The service records' JSON mapping on the sizes the client handles: a stored login written and read,
/// and a page of 20 users (non-ASCII nicknames and descriptions, so the escaping path is exercised).
/// </summary>
[MemoryDiagnoser]
public class JsonMappingBenchmark
{
    private LoginResult login = null!;
    private string loginJson = "";
    private string userPageJson = "";

    [GlobalSetup]
    public void Setup()
    {
        login = new LoginResult
        {
            refreshToken = "rt-0b1c2d3e4f5a6b7c8d9e",
            token = "eyJhbGciOiJIUzI1NiJ9.payload.signature",
            user = new User { id = "100042", nick = "小明同学", desc = "喜欢旅行和摄影", birthDay = "1995-06-01", sex = 1, coin = 1280.5, fans = 12, focus = 30, free = 2 },
        };
        loginJson = ServiceJson.Serialize(login);
        var page = new MainPageUserInfoList
        {
            total = "240",
            list = Enumerable.Range(0, 20).Select(i => new MainPageUserInfo
            {
                id = (200000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                nick = "用户" + i,
                desc = "今天天气很好，出来走走",
                avatar = $"http://127.0.0.1:5000/files/avatar/{i}.png",
                sex = 1 + (i % 2),
                city = "75",
                lngLat = "104.065735,30.659462",
            }).ToList(),
        };
        // The page is serialized and parsed again to become a JsonNode, so it sits in the envelope
        // as nested JSON and not as a quoted string.
        userPageJson = ServiceJson.Serialize(new RequestResult { code = 200, message = "ok", data = System.Text.Json.Nodes.JsonNode.Parse(ServiceJson.Serialize(page)) });
    }

    [Benchmark]
    public string WriteLogin() => ServiceJson.Serialize(login);

    [Benchmark]
    public LoginResult? ReadLogin() => ServiceJson.Deserialize<LoginResult>(loginJson);

    /// <summary>
    /// Reads in two passes: the envelope first, then its data node written back to text and read as
    /// the page, so the figure includes that extra write and second parse.
    /// </summary>
    [Benchmark]
    public MainPageUserInfoList? ReadUserPageFromEnvelope()
    {
        var envelope = ServiceJson.Deserialize<RequestResult>(userPageJson)!;
        return ServiceJson.Deserialize<MainPageUserInfoList>(ServiceJson.Write(envelope.data));
    }

    [Benchmark]
    public string MaskReplyForLog() => SecretMask.Apply(userPageJson);
}
