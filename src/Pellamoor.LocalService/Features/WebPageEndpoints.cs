/*
 * Builds small HTML pages in memory and serves them without a token, since the account-security
 * flow identifies the user by phone number and SMS code. That flow has two posts: the first issues
 * a code through SmsCodeStore, the second verifies it and only then files the deletion. No state
 * is kept here between them; the stores hold it, and a refused step shows the same page again with
 * a notice on top. Text passes through Sections or a direct encoding call before Html wraps it in
 * the page frame.
 */
using System.Net;
using System.Text;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// The service's own web pages, opened in the app's web view: the four policy pages under
/// "/policy/", the about-us page, and the account-security page, where a user asks for an SMS code
/// and deletes the account with it (7 days to change their mind: signing in again restores it).
/// Plain HTML with headings, paragraphs, links and simple forms; no scripts. Any thread.
/// </summary>
internal static class WebPageEndpoints
{
    /// <summary>
    /// The paths have no leading slash because RunningService appends them to a base URL that ends
    /// in one; the route mappings add the slash themselves.
    /// </summary>
    public const string PolicyPath = "policy/";
    public const string AccountSecurityPath = "web/account-security.html";
    public const string AboutUsPath = "web/about-us.html";

    /// <summary>
    /// The key is the last segment of the URL and is matched case-sensitively. Each array
    /// alternates heading and paragraph, so entries must be added in pairs.
    /// </summary>
    private static readonly Dictionary<string, (string Title, string[] Sections)> Policies = new(StringComparer.Ordinal)
    {
        ["user_privace.html"] = ("隐私政策", [
            "我们收集的信息", "为了让你找到附近的人，我们在你同意后使用设备位置；为了聊天，我们保存你发送和收到的消息。",
            "我们如何使用信息", "你的资料只用于展示给其他用户和为你推荐用户，我们不会出售你的个人信息。",
            "你的权利", "你可以随时在设置中查看、修改你的资料，或在账号与安全中注销账号。",
        ]),
        ["user_agreement.html"] = ("用户协议", [
            "服务内容", "本应用为用户提供交友、聊天和礼物服务，友币可用于发送消息和礼物。",
            "用户行为", "请文明交流，不得发布违法、欺诈、骚扰或侵犯他人权利的内容，违者将被限制使用。",
            "友币与提现", "友币通过充值获得，200友币可提现1元，提现需绑定本人支付宝账号。",
        ]),
        ["sdkInfo.html"] = ("个人信息第三方共享清单", [
            "支付服务", "用途：完成充值支付；共享信息：订单号、金额。",
            "微信登录与支付", "用途：微信授权登录与支付；共享信息：授权码、订单信息。",
        ]),
        ["personalInfo.html"] = ("个人信息采集清单", [
            "账号信息", "手机号码：用于登录和账号安全。",
            "资料信息", "昵称、头像、生日、个性签名、相册：用于展示你的个人主页。",
            "位置信息", "设备位置：用于推荐附近的用户，仅在你授权后采集。",
            "认证信息", "身份证照片：仅用于实名认证审核。",
        ]),
    };

    public static void MapWebPages(this IEndpointRouteBuilder app)
    {
        // The name is only a dictionary key and never touches the file system; an unknown one gets
        // the 404 page.
        app.MapGet("/" + PolicyPath + "{name}", (string name) =>
            Policies.TryGetValue(name, out var page) ? Html(page.Title, Sections(page.Sections)) : NotFound());
        app.MapGet("/" + AboutUsPath, () => Html("关于我们", Sections([
            "我们是谁", "一个帮你认识身边朋友的交友应用：看看附近在线的人，关注感兴趣的人，和他们聊天、送礼物。",
            "联系我们", "如有问题，请在“我的”页面点击联系客服。",
        ])));
        app.MapGet("/" + AccountSecurityPath, () => AccountSecurity(""));
        // These two paths are repeated as form actions in AccountSecurity, so a change must be
        // made in both places.
        app.MapPost("/web/account-security/code", SendCode);
        app.MapPost("/web/account-security/delete", Delete);
    }

    /// <summary>
    /// Rebuilds the whole page for each answer. The inputs come back empty, so the user types the
    /// phone number again for the second step.
    /// </summary>
    private static IResult AccountSecurity(string notice)
    {
        var body = new StringBuilder();
        // An empty notice, as on the first visit, leaves the paragraph out.
        if (notice.Length > 0)
            body.Append("<p><strong>").Append(WebUtility.HtmlEncode(notice)).Append("</strong></p>");
        body.Append("<h2>注销账号</h2>")
            .Append("<p>注销账号后，7日内再次登录即可恢复账号，超过7日未登录，账号将彻底销毁作废！</p>")
            .Append("<p>账号销毁后，你的资料、相册、友币和聊天记录都将无法找回。</p>")
            .Append("<h2>第一步：获取验证码</h2>")
            .Append("<form method=\"post\" action=\"/web/account-security/code\">")
            .Append("<input type=\"tel\" name=\"phone\" placeholder=\"请输入手机号\">")
            .Append("<button type=\"submit\">获取验证码</button></form>")
            .Append("<h2>第二步：确认注销</h2>")
            .Append("<form method=\"post\" action=\"/web/account-security/delete\">")
            .Append("<input type=\"tel\" name=\"phone\" placeholder=\"请输入手机号\">")
            .Append("<input type=\"text\" name=\"code\" placeholder=\"请输入验证码\">")
            .Append("<button type=\"submit\">确认注销</button></form>");
        return Html("账号与安全", body.ToString());
    }

    /// <summary>
    /// Issues a deletion code. The phone format is checked before the attempt limit, so a mistyped
    /// number does not reach the limiter.
    /// </summary>
    private static async Task<IResult> SendCode(HttpRequest request, SmsCodeStore codes, SmsAttempts attempts, LocalServiceOptions options, ServiceClock clock, ILogger<SmsCodeStore> log, CancellationToken ct)
    {
        var form = await ReadForm(request, ct);
        var phone = form.GetValueOrDefault("phone", "");
        if (!LoginEndpoints.IsPhoneNumber(phone))
            return AccountSecurity("请填写正确的手机号");
        if (!await attempts.TryRequestAsync(request.HttpContext))
            return AccountSecurity(SmsAttempts.TooFrequent);
        // One reading of the clock serves both the issue and the lock text, so the remaining time
        // shown agrees with the decision.
        var now = clock.UnixSeconds();
        var (code, lockedUntil) = codes.Issue(phone, options.SmsCode, now);
        // The lock is tested before the missing code because it has its own message, which tells
        // the user about the lock instead of asking for a later retry.
        if (lockedUntil > 0)
            return AccountSecurity(SmsCodeStore.LockedText(lockedUntil, now));
        if (code is null)
            return AccountSecurity("验证码发送太频繁，请稍后再试");
        // Written only while no code is configured in the options; with one set, the log stays
        // silent and the page answers the same.
        if (options.SmsCode is null)
            log.LogInformation("sms: account-deletion code for {Phone} is {Code} (valid 5 minutes)", phone, code);
        return AccountSecurity("验证码已发送");
    }

    /// <summary>
    /// Files the deletion after the code is accepted. Here the attempt limit comes before the form
    /// is even read, so malformed submissions go through it too.
    /// </summary>
    private static async Task<IResult> Delete(HttpRequest request, SmsCodeStore codes, SmsAttempts attempts, AccountDeletionStore deletions, ServiceClock clock, ILogger<AccountDeletionStore> log, CancellationToken ct)
    {
        if (!await attempts.TryCheckAsync(request.HttpContext))
            return AccountSecurity(SmsAttempts.TooFrequent);
        var form = await ReadForm(request, ct);
        var phone = form.GetValueOrDefault("phone", "");
        var code = form.GetValueOrDefault("code", "");
        if (!LoginEndpoints.IsPhoneNumber(phone))
            return AccountSecurity("请填写正确的手机号");
        // Codes of 1 to 16 characters go on to the store; a missing field reads as empty and stops
        // here.
        if (code.Length is 0 or > 16)
            return AccountSecurity("验证码错误");
        var now = clock.UnixSeconds();
        // Verification must precede the deletion request: whether a number has an account is
        // revealed only to someone who holds its code, and nothing is filed without one.
        var (check, lockedUntil) = codes.Verify(phone, code, now);
        if (check != SmsCheck.Accepted)
            return AccountSecurity(LoginEndpoints.CheckText(check, lockedUntil, now));

        // False means that no account belongs to this phone, even though the code was right.
        if (!deletions.Request(phone, now))
            return AccountSecurity("该手机号没有账号");
        // Only the last four digits are logged. The slice needs at least four characters, so it
        // must stay behind the phone check.
        log.LogInformation("account: deletion asked for the account of a phone ending {Tail}", phone[^4..]);
        return Html("注销申请已提交", Sections([
            "注销申请已提交", "7日内再次登录即可恢复账号，超过7日未登录，账号将彻底销毁作废！",
        ]));
    }

    // Form fields of a small urlencoded body; the web view sends nothing else here.
    private static async Task<Dictionary<string, string>> ReadForm(HttpRequest request, CancellationToken ct)
    {
        // The body is read with a cap of 4096 bytes. A field sent twice is joined with a comma, so
        // "phone=1&phone=2" yields "1,2", and later lookups are case-sensitive.
        var text = Encoding.UTF8.GetString(await RequestBody.ReadCappedAsync(request, 4096, ct));
        return Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(text)
            .ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);
    }

    // Heading, paragraph, heading, paragraph, …
    private static string Sections(string[] sections)
    {
        var body = new StringBuilder();
        // Takes two entries per round: six give three pairs at 0, 2 and 4. A heading left without
        // a paragraph at the end is dropped, not read past the array.
        for (var i = 0; i + 1 < sections.Length; i += 2)
            body.Append("<h2>").Append(WebUtility.HtmlEncode(sections[i])).Append("</h2><p>").Append(WebUtility.HtmlEncode(sections[i + 1])).Append("</p>");
        return body.ToString();
    }

    /// <summary>
    /// Encodes the title, which appears in both the head and the h1, but inserts the body as it is.
    /// Callers must pass markup whose outside text is already encoded.
    /// </summary>
    private static IResult Html(string title, string body)
    {
        var encoded = WebUtility.HtmlEncode(title);
        var page = "<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><title>" + encoded + "</title></head><body><h1>"
            + encoded + "</h1>" + body + "</body></html>";
        return Results.Content(page, "text/html; charset=utf-8");
    }

    /// <summary>
    /// Carries the 404 status along with a readable page, so the web view shows text where a bare
    /// status would leave it blank.
    /// </summary>
    private static IResult NotFound() =>
        Results.Content("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>页面不存在</title></head><body><h1>页面不存在</h1></body></html>",
            "text/html; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
}
