/*
 * Runs API calls through a ServiceRig whose server gives one canned reply, then searches the log
 * output for secrets. Each of these tests waits on the rig's loop until its callback has delivered
 * a result, and checks that the masked line is present as well as that the raw value is absent, so
 * a log that stayed empty cannot pass. Two of them also save the log and search the file. The
 * closing theory skips the rig and gives text straight to SecretMask.Apply.
 */
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

/// <summary>Tokens, the refresh token sent as "code", SMS codes and the salt reach neither log; the lines are still written.</summary>
public sealed class SecretLoggingTests
{
    private const string SmsCode = "864213";
    private const string AccessToken = "eyJhbGciOi.access-token-value";
    private const string RefreshToken = "rt-0b1c2d3e4f-refresh-value";
    /// <summary>
    /// Repeats the values of RefreshToken and AccessToken literally. Change them together, or the
    /// absence checks search for text the reply never held.
    /// </summary>
    private const string LoginReply =
        """{"code":200,"message":"ok","data":{"refreshToken":"rt-0b1c2d3e4f-refresh-value","token":"eyJhbGciOi.access-token-value","user":{"id":"7","sex":1}}}""";

    private static async Task<string> SavedLogFile(ServiceRig rig)
    {
        rig.Log.SaveLog();
        return await File.ReadAllTextAsync(rig.Log.FilePath);
    }

    [Fact]
    public async Task Code_login_masks_the_sms_code_and_the_tokens_of_the_reply()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Json(LoginReply));
        LoginResult? login = null;

        rig.Api.PhoneCodeLogin("13800000000", SmsCode, r => login = r, null);
        await rig.Loop.RunUntil(() => login is not null, "the login");
        rig.Log.Log("lastLoginInfo:" + ServiceJson.Serialize(login), false);

        // Masking touches only the logged text; the caller still receives the real token.
        Assert.Equal(AccessToken, login!.token);
        Assert.True(rig.Console.Contains("PhoneCodeLogin Request:{\"code\":\"***\",\"phone\":\"13800000000\"}"));
        Assert.True(rig.Console.Contains("\"token\":\"***\""));
        Assert.True(rig.Console.Contains("pellamoorlog:lastLoginInfo:{\"refreshToken\":\"***\",\"token\":\"***\""));
        var file = await SavedLogFile(rig);
        foreach (var secret in new[] { SmsCode, AccessToken, RefreshToken, ServiceRig.Salt })
        {
            Assert.DoesNotContain(secret, string.Join("\n", rig.Console.Messages));
            Assert.DoesNotContain(secret, file);
        }
    }

    [Fact]
    public async Task Renewal_masks_the_refresh_token_sent_as_code()
    {
        await using var rig = new ServiceRig(_ => CannedReply.Json(LoginReply));
        LoginResult? login = null;

        rig.Api.ThirdLogin(RefreshToken, 3, r => login = r, null);
        await rig.Loop.RunUntil(() => login is not null, "the renewal");

        Assert.True(rig.Console.Contains("ThirdLogin Request:{\"code\":\"***\",\"type\":3}"));
        Assert.DoesNotContain(RefreshToken, string.Join("\n", rig.Console.Messages));
        Assert.DoesNotContain(AccessToken, string.Join("\n", rig.Console.Messages));
    }

    [Fact]
    public async Task The_token_in_use_is_masked_wherever_a_reply_echoes_it()
    {
        // A reply that is no envelope is logged (its first characters), token and all.
        await using var rig = new ServiceRig(_ => CannedReply.Html(200, "<html>unknown token " + AccessToken + "</html>"));
        // The HTML reply has no token member or query parameter to recognise, so the echoed value
        // can be masked only because it equals the token supplied here.
        rig.Api.TokenSource = () => AccessToken;
        string? failure = null;

        rig.Api.LikeUser("1", null, f => failure = f);
        await rig.Loop.RunUntil(() => failure is not null, "LikeUser");

        Assert.True(rig.Console.Contains("unknown token ***"));
        Assert.DoesNotContain(AccessToken, string.Join("\n", rig.Console.Messages));
        Assert.DoesNotContain(AccessToken, await SavedLogFile(rig));
    }

    /// <summary>
    /// Masking goes by name and keeps the rest of the text: an escaped quote does not end a value,
    /// spaces around the colon survive, letter case of the name is ignored, and a parameter value
    /// stops at the ampersand. A numeric code of 200 stays while the string "5521" is masked, and
    /// the word token inside a message is left alone.
    /// </summary>
    [Theory]
    [InlineData("""{"token":"abc\"def","code":200}""", """{"token":"***","code":200}""")]
    [InlineData("""{"code" : "5521", "phone":"138"}""", """{"code" : "***", "phone":"138"}""")]
    [InlineData("""{"refreshToken":"r","Token":"t"}""", """{"refreshToken":"***","Token":"***"}""")]
    [InlineData("ws://127.0.0.1:9/ws?token=abc.def&id=7", "ws://127.0.0.1:9/ws?token=***&id=7")]
    [InlineData("""{"code":600,"message":"token过期"}""", """{"code":600,"message":"token过期"}""")]
    [InlineData("plain text", "plain text")]
    public void Secret_members_and_parameters_are_masked_and_the_rest_kept(string text, string expected)
    {
        Assert.Equal(expected, SecretMask.Apply(text));
    }
}
