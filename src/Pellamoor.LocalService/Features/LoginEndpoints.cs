using Microsoft.AspNetCore.Mvc;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>Told when a phone number signs in for the first time (greetings from the demo users).</summary>
internal interface IAccountCreatedListener
{
    void AccountCreated(long userId);
}

/// <summary>What the sign-in handlers use, bound from the service container in one parameter.</summary>
// Every member is marked as a service: the handler code generated at compile time for the native
// build cannot ask the container, and would read an unmarked member from the request body.
internal sealed record LoginServices(
    [FromServices] SmsCodeStore Codes, [FromServices] SmsAttempts Attempts, [FromServices] TokenStore Tokens,
    [FromServices] LoginIssuer Issuer, [FromServices] AccountDeletionStore Deletions,
    [FromServices] LocalServiceOptions Options, [FromServices] ServiceClock Clock,
    [FromServices] ILogger<LoginServices> Log);

/// <summary>Sign-in: SMS codes, code login, quick login, token renewal, and the first profile.</summary>
internal static class LoginEndpoints
{
    public static void MapLogin(this IEndpointRouteBuilder app)
    {
        var open = app.MapGroup("/" + ApiPaths.Login.Group);
        open.MapPost(ApiPaths.Login.Code + "/{type}/{phone}", RequestCode);
        open.MapPost(ApiPaths.Login.CodeLogin, CodeLogin);
        open.MapPost(ApiPaths.Login.Quick + "/{phoneNumber}", QuickLogin);
        open.MapPost(ApiPaths.Login.Renew, Renew);

        var signedIn = app.MapGroup("/" + ApiPaths.Login.Group).RequireToken();
        signedIn.MapPost(ApiPaths.Login.FirstProfile, FirstProfile);
    }

    public static bool IsPhoneNumber(string? phone) => phone is { Length: 11 } && phone.All(char.IsAsciiDigit);

    private static async Task<IResult> RequestCode(string type, string phone, HttpContext http, [AsParameters] LoginServices s)
    {
        if (type != "1")
            return ApiReply.Fail("不支持的验证码类型");
        if (!IsPhoneNumber(phone))
            return ApiReply.Fail("请填写正确的手机号");
        if (!await s.Attempts.TryRequestAsync(http))
        {
            s.Log.LogWarning("sms: code requests from {Address} refused: too many", http.Connection.RemoteIpAddress);
            return ApiReply.Fail(SmsAttempts.TooFrequent);
        }
        var now = s.Clock.UnixSeconds();
        var (code, lockedUntil) = s.Codes.Issue(phone, s.Options.SmsCode, now);
        if (lockedUntil > 0)
            return ApiReply.Fail(SmsCodeStore.LockedText(lockedUntil, now));
        if (code is null)
            return ApiReply.Fail("验证码发送太频繁，请稍后再试");
        // A generated code reaches its user only through the log (there is no SMS gateway); --log-level
        // Warning turns that off. A fixed code is known to whoever configured it and is never written.
        if (s.Options.SmsCode is null)
            s.Log.LogInformation("sms: sign-in code for {Phone} is {Code} (valid 5 minutes)", phone, code);
        else
            s.Log.LogDebug("sms: code requested for {Phone}; the configured fixed code applies", phone);
        return ApiReply.Ok(message: "验证码已发送");
    }

    private static async Task<IResult> CodeLogin(HttpRequest request, [AsParameters] LoginServices s, CancellationToken ct)
    {
        if (!await s.Attempts.TryCheckAsync(request.HttpContext))
        {
            s.Log.LogWarning("sms: code checks from {Address} refused: too many", request.HttpContext.Connection.RemoteIpAddress);
            return ApiReply.Fail(SmsAttempts.TooFrequent);
        }
        var body = await RequestBody.ReadJsonAsync<PhoneCodeLoginBody>(request, ct);
        var phone = RequestBody.Required(body.Phone, "phone");
        var code = RequestBody.Required(body.Code, "code");
        if (!IsPhoneNumber(phone))
            return ApiReply.Fail("请填写正确的手机号");
        if (code.Length > 16)
            return ApiReply.Fail("验证码错误");
        var now = s.Clock.UnixSeconds();
        var (check, lockedUntil) = s.Codes.Verify(phone, code, now);
        if (check == SmsCheck.Accepted)
            return ApiReply.Ok(s.Issuer.SignIn(phone));
        return ApiReply.Fail(CheckText(check, lockedUntil, now));
    }

    /// <summary>What the user is told of a code that was not accepted (the sign-in page and the deletion form alike).</summary>
    public static string CheckText(SmsCheck check, long lockedUntil, long now) => check switch
    {
        SmsCheck.Wrong => "验证码错误",
        SmsCheck.Expired => "验证码已过期，请重新获取",
        SmsCheck.TooManyAttempts => "验证码错误次数过多，请重新获取",
        SmsCheck.Locked => SmsCodeStore.LockedText(lockedUntil, now),
        _ => "请先获取验证码",
    };

    private static IResult QuickLogin(string phoneNumber, [AsParameters] LoginServices s)
    {
        if (!IsPhoneNumber(phoneNumber))
            return ApiReply.Fail("请填写正确的手机号");
        // One-tap entry proves nothing about the phone, so only the configured demo numbers may use it.
        if (!s.Options.QuickLoginPhones.Contains(phoneNumber, StringComparer.Ordinal))
            return ApiReply.Fail("该号码不支持一键登录，请使用验证码登录");
        return ApiReply.Ok(s.Issuer.SignIn(phoneNumber));
    }

    private static async Task<IResult> Renew(HttpRequest request, [AsParameters] LoginServices s, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<ThirdLoginBody>(request, ct);
        if (body.Type != 3)
            return ApiReply.Fail("不支持的登录方式");
        var userId = s.Tokens.UseRefresh(body.Code ?? "", s.Clock.UnixSeconds());
        // A renewal is a sign-in too: it restores an account asked to be deleted, or finds it destroyed.
        if (userId is null || s.Deletions.Settle(userId.Value, s.Clock.UnixSeconds()) == DeletionOutcome.Destroyed)
            return ApiReply.TokenExpired();
        return ApiReply.Ok(s.Issuer.Issue(userId.Value));
    }

    private static async Task<IResult> FirstProfile(HttpContext http, AccountStore accounts, FileStore files, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<UserInfoSetBody>(http.Request, ct);
        var user = accounts.Find(http.CurrentUserId()) ?? throw new BadRequestException("用户不存在");
        accounts.UpdateProfile(user.Id, ProfileRules.Check(body, user, files, firstProfile: true));
        return ApiReply.Ok(message: "设置成功");
    }
}

/// <summary>Signs a phone number in and builds the login record. Any thread.</summary>
internal sealed class LoginIssuer(AccountStore accounts, TokenStore tokens, AccountDeletionStore deletions, LocalServiceOptions options, ServiceClock clock,
    PublicUrls urls, IEnumerable<IAccountCreatedListener> listeners, ILogger<LoginIssuer> log)
{
    public LoginResultDto SignIn(string phone)
    {
        // Signing in within the grace period restores an account asked to be deleted; after it the
        // old account is gone and this phone number gets a new one.
        var deletion = deletions.SettleByPhone(phone, clock.UnixSeconds());
        if (deletion != DeletionOutcome.None)
            log.LogInformation("login: a deleted account {Outcome} at sign-in", deletion);
        var (user, created) = accounts.FindOrCreateByPhone(phone, options.FreeMessages, clock.UnixSeconds());
        if (created)
        {
            log.LogInformation("login: new account {UserId}", user.Id);
            foreach (var listener in listeners)
                listener.AccountCreated(user.Id);
        }
        return Issue(user.Id);
    }

    public LoginResultDto Issue(long userId)
    {
        var user = accounts.Find(userId) ?? throw new BadRequestException("用户不存在");
        var (access, refresh) = tokens.Issue(userId, clock.UnixSeconds(), options.AccessTokenLifetime, options.RefreshTokenLifetime);
        return new LoginResultDto
        {
            RefreshToken = refresh,
            Token = access,
            User = UserViews.Own(user, accounts.FollowCounts(userId), urls, clock.Now()),
        };
    }
}
