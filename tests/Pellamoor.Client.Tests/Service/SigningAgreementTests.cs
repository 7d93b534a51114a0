using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

/// <summary>What the client signs, the local service accepts: the same URL signed on one side and checked on the other.</summary>
public sealed class SigningAgreementTests : IDisposable
{
    public SigningAgreementTests() => HttpUtil.Configure(ClientAppFixture.TestConfig.Salt, new CapturingConsoleLog());

    public void Dispose()
    {
        HttpUtil.Reset();
        SecretMask.Forget();
    }

    [Theory]
    [InlineData("")]
    [InlineData("?b=2&a=1")]
    [InlineData("?v=%2541&w=a+b&p=%2B")]
    // Parts without a key, with or without "=", are left out on both sides.
    [InlineData("?flag&a=1")]
    [InlineData("?=lost&a=1&a=2")]
    public async Task The_local_service_accepts_a_request_the_client_signed(string query)
    {
        await using var run = await LocalServiceRun.StartAsync();
        var url = run.Service.BaseUrl + "api/v1/app/login/code/1/13900000001" + query;
        HttpUtil.GetSign(out var ts, out var sign, HttpUtil.CreateRequestUri(url, null, false));

        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        request.Headers.TryAddWithoutValidation("ts", ts);
        request.Headers.TryAddWithoutValidation("sign", sign);
        using var response = await http.SendAsync(request);
        var reply = await response.Content.ReadAsStringAsync();
        Assert.Contains("\"code\":200", reply);
    }
}
