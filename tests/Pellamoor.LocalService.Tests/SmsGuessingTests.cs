using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>Guessing SMS codes: a phone locks after ten wrong codes in an hour, and one address may only ask and check so often.</summary>
public sealed class SmsGuessingTests
{
    private const string Phone = "13900000051";
    private const string Locked = "验证码错误次数过多，该手机号已锁定";

    private static Task<Envelope> Check(TestApi api, string phone, string code) =>
        api.Post("api/v1/app/login/login", new { code, phone });

    private static async Task<string> Form(ServiceFixture service, string path, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(service.Service.BaseUrl + path,
            new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return await reply.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Ten_wrong_codes_in_an_hour_lock_the_phone_for_an_hour_however_many_codes_are_asked_for()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        await api.SignIn(Phone);

        // A new code every minute resets its five attempts, but not the count of wrong ones.
        var answers = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            if (i % 5 == 0)
            {
                service.Clock.Advance(TimeSpan.FromSeconds(61));
                Assert.Equal(200, (await api.Post($"api/v1/app/login/code/1/{Phone}")).Code);
            }
            answers.Add((await Check(api, Phone, "000000")).Message);
        }
        Assert.All(answers[..9], m => Assert.Equal("验证码错误", m));
        Assert.StartsWith(Locked, answers[9]);
        Assert.Contains("60分钟后再试", answers[9]);

        // Locked: the right code, a new code and the deletion form are all refused, with the time left.
        service.Clock.Advance(TimeSpan.FromMinutes(30));
        var right = await Check(api, Phone, ServiceFixture.SmsCode);
        Assert.Equal(400, right.Code);
        Assert.Equal(Locked + "，请30分钟后再试", right.Message);
        Assert.StartsWith(Locked, (await api.Post($"api/v1/app/login/code/1/{Phone}")).Message);
        Assert.Contains(Locked, await Form(service, "web/account-security/code", ("phone", Phone)));
        Assert.Contains(Locked, await Form(service, "web/account-security/delete", ("phone", Phone), ("code", ServiceFixture.SmsCode)));
        // Another phone is not locked with it.
        Assert.Equal(200, (await api.Post("api/v1/app/login/code/1/13900000052")).Code);
        Assert.Equal(200, (await Check(api, "13900000052", ServiceFixture.SmsCode)).Code);

        service.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(200, (await api.Post($"api/v1/app/login/code/1/{Phone}")).Code);
        Assert.Equal(200, (await Check(api, Phone, ServiceFixture.SmsCode)).Code);
    }

    [Fact]
    public async Task Wrong_codes_spread_over_more_than_an_hour_do_not_lock()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        for (var i = 0; i < 12; i++)
        {
            if (i % 4 == 0)
            {
                // Four wrong codes every 25 minutes: never ten within one hour.
                service.Clock.Advance(TimeSpan.FromMinutes(25));
                Assert.Equal(200, (await api.Post($"api/v1/app/login/code/1/{Phone}")).Code);
            }
            var wrong = await Check(api, Phone, "000000");
            Assert.True(wrong.Message == "验证码错误", $"attempt {i + 1}: {wrong.Message}");
            if (i % 4 == 3 && i < 11)
                service.Clock.Advance(TimeSpan.FromMinutes(10));
        }
        Assert.Equal(200, (await Check(api, Phone, ServiceFixture.SmsCode)).Code);
    }

    [Fact]
    public async Task One_address_may_ask_for_and_check_only_so_many_codes_a_minute_sign_in_and_deletion_together()
    {
        await using var service = await ServiceFixture.StartAsync(o =>
        {
            o.SmsRequestsPerMinute = 3;
            o.SmsChecksPerMinute = 3;
        });
        var api = service.NewClient();
        // Codes for three phones, the third through the deletion form: a fourth is one too many.
        Assert.Equal(200, (await api.Post("api/v1/app/login/code/1/13900000061")).Code);
        Assert.Equal(200, (await api.Post("api/v1/app/login/code/1/13900000062")).Code);
        Assert.Contains("验证码已发送", await Form(service, "web/account-security/code", ("phone", "13900000063")));
        var fourth = await api.Post("api/v1/app/login/code/1/13900000064");
        Assert.Equal((400, "操作过于频繁，请稍后再试"), (fourth.Code, fourth.Message));

        Assert.Equal("验证码错误", (await Check(api, "13900000061", "000000")).Message);
        Assert.Equal("验证码错误", (await Check(api, "13900000062", "000000")).Message);
        Assert.Contains("验证码错误", await Form(service, "web/account-security/delete", ("phone", "13900000063"), ("code", "000000")));
        // Even the right code waits: the address has used its checks.
        Assert.Equal("操作过于频繁，请稍后再试", (await Check(api, "13900000061", ServiceFixture.SmsCode)).Message);

        service.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(200, (await Check(api, "13900000061", ServiceFixture.SmsCode)).Code);
    }
}
