/*
 * Requests the service's pages with a plain HttpClient, without the headers TestApi adds, and
 * follows an account deletion through its grace period. AskDeletion goes through the two forms,
 * code request and then deletion, by way of Form. The deletion tests then move the service's clock
 * and sign in with the same phone: the same user id means the account survived, a different one
 * that it was destroyed.
 */
using System.Net;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>The service's web pages: the policy pages, and account deletion with its 7-day grace.</summary>
public sealed class WebPageTests
{
    /// <summary>
    /// NewUser builds the nick from the last four digits, so this number gives "U0301".
    /// </summary>
    private const string Phone = "13900000301";

    [Theory]
    [InlineData("policy/user_privace.html", "隐私政策")]
    [InlineData("policy/user_agreement.html", "用户协议")]
    [InlineData("policy/sdkInfo.html", "个人信息第三方共享清单")]
    [InlineData("policy/personalInfo.html", "个人信息采集清单")]
    [InlineData("web/about-us.html", "关于我们")]
    [InlineData("web/account-security.html", "注销账号")]
    public async Task The_pages_are_served_as_html_without_signing(string path, string heading)
    {
        await using var service = await ServiceFixture.StartAsync();
        using var http = new HttpClient();

        using var reply = await http.GetAsync(service.Service.BaseUrl + path);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
        Assert.Contains(heading, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_unknown_policy_page_is_a_404_page()
    {
        await using var service = await ServiceFixture.StartAsync();
        using var http = new HttpClient();

        // The encoded slash keeps ".." from being resolved as a path step in the client, so the
        // service receives the name as written.
        using var reply = await http.GetAsync(service.Service.BaseUrl + "policy/..%2Fservice.db");

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    /// <summary>
    /// Returns the page text whatever the status code, so a refusal can be read like a success.
    /// </summary>
    private static async Task<string> Form(ServiceFixture service, string path, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(service.Service.BaseUrl + path,
            new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return await reply.Content.ReadAsStringAsync();
    }

    private static async Task<string> AskDeletion(ServiceFixture service, string code = ServiceFixture.SmsCode)
    {
        Assert.Contains("验证码已发送", await Form(service, "web/account-security/code", ("phone", Phone)));
        return await Form(service, "web/account-security/delete", ("phone", Phone), ("code", code));
    }

    [Fact]
    public async Task Signing_in_within_seven_days_restores_the_account()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        var id = await me.NewUser(Phone, 1);
        // Signing in has already asked for a code for this phone; two minutes pass before the page
        // asks for another.
        service.Clock.Advance(TimeSpan.FromMinutes(2));

        Assert.Contains("注销申请已提交", await AskDeletion(service));
        service.Clock.Advance(TimeSpan.FromDays(6));
        var again = await service.NewClient().SignIn(Phone);

        Assert.Equal(id, (string)again["user"]!["id"]!);
        Assert.Equal("U0301", (string)again["user"]!["nick"]!);
        // Restored means forgotten: a week more without signing in destroys nothing.
        service.Clock.Advance(TimeSpan.FromDays(8));
        // This is fourteen days after the request, double the grace, so a request still standing
        // would have led to a new id.
        Assert.Equal(id, (string)(await service.NewClient().SignIn(Phone))["user"]!["id"]!);
    }

    [Fact]
    public async Task After_seven_days_the_account_is_gone_and_the_phone_starts_afresh()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        var login = await me.SignIn(Phone);
        var id = (string)login["user"]!["id"]!;
        // The profile is set here rather than with NewUser, which returns only the id, because the
        // refresh token is needed below. Sex 2 makes the later 0 a sign of a new profile.
        Assert.Equal(200, (await me.Post("api/v1/app/login/infoUpdate", new { avatar = "", desc = "", nick = "U0301", birthDay = "1995-05-06", sex = 2 })).Code);
        var fan = service.NewClient();
        await fan.NewUser("13900000302", 1);
        Assert.Equal(200, (await fan.Get("api/v1/app/index/follow/" + id)).Code);
        service.Clock.Advance(TimeSpan.FromMinutes(2));
        await AskDeletion(service);
        service.Clock.Advance(TimeSpan.FromDays(7));

        // Tried before the new sign-in, so the 600 cannot be a result of the phone starting
        // afresh.
        var renewal = await me.Post("api/v1/app/login/doLoginByAuthCode", new { code = (string)login["refreshToken"]!, type = 3 });
        var fresh = await service.NewClient().SignIn(Phone);

        Assert.Equal(600, renewal.Code);
        Assert.NotEqual(id, (string)fresh["user"]!["id"]!);
        Assert.Equal(0, (int)fresh["user"]!["sex"]!);
        // The destroyed account is listed nowhere, not even to those who followed it.
        await fan.SignIn("13900000302");
        var focus = (await fan.Post("api/v1/app/account/focusList", new { currentPage = 0, pageSize = 100 })).DataObject["list"]!.AsArray();
        Assert.Empty(focus);
    }

    [Theory]
    [InlineData("000000", "验证码错误")]
    [InlineData("", "验证码错误")]
    public async Task A_wrong_code_deletes_nothing(string code, string notice)
    {
        await using var service = await ServiceFixture.StartAsync();
        var id = await service.NewClient().NewUser(Phone, 2);
        service.Clock.Advance(TimeSpan.FromMinutes(2));

        // AskDeletion requests a real code first, so the code passed in is the only thing wrong.
        Assert.Contains(notice, await AskDeletion(service, code));
        service.Clock.Advance(TimeSpan.FromDays(8));

        Assert.Equal(id, (string)(await service.NewClient().SignIn(Phone))["user"]!["id"]!);
    }

    [Fact]
    public async Task A_phone_without_an_account_is_told_so()
    {
        await using var service = await ServiceFixture.StartAsync();

        // The code step reports success even for a number without an account, since AskDeletion
        // asserts its notice; the refusal comes at the deletion step.
        Assert.Contains("该手机号没有账号", await AskDeletion(service));
    }
}
