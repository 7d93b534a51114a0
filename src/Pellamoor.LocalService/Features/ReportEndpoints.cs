/*
 * Takes a report from a signed-in user about another account and stores it. The single handler
 * checks the reported user, then the text, then the pictures, and answers at the first failure.
 * The store is written only after all checks pass, so a refused report leaves nothing behind.
 */
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// Reports of one user about another: the composed text, the reported user's id and up to three
/// evidence pictures, which must be the reporter's own uploads. Stored for review; the reply says
/// whether the report was taken.
/// </summary>
internal static class ReportEndpoints
{
    public const string Group = "/" + ApiPaths.User.Group;
    public const int MaxContentLength = 2000;
    public const int MaxEvidence = 3;

    public static void MapReports(this IEndpointRouteBuilder app) =>
        app.MapGroup(Group).RequireToken().MapPost(ApiPaths.User.Report, Report);

    private static async Task<IResult> Report(HttpContext http, AccountStore accounts, FileStore files, ReportStore reports, ServiceClock clock, ILogger<ReportStore> log, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<ReportBody>(http.Request, ct);
        var reporter = http.CurrentUserId();
        if (!AccountStore.TryParseId(body.UserId, out var reported) || accounts.Find(reported) is null)
            return ApiReply.Fail("被举报用户不存在");
        // Parsed numbers are compared, so another spelling of the reporter's own id is caught too.
        if (reported == reporter)
            return ApiReply.Fail("不能举报自己");
        var content = body.Content ?? "";
        if (content.Trim().Length == 0)
            return ApiReply.Fail("举报内容为空");
        // The untrimmed text is measured, since that is what gets stored: 1,995 letters and 6
        // trailing spaces make 2,001 and are refused.
        if (content.Length > MaxContentLength)
            return ApiReply.Fail($"举报内容过长 (at most {MaxContentLength} characters)");
        var pictures = body.Pictures ?? [];
        // Counting first keeps a long list from causing a file lookup for each url.
        if (pictures.Count > MaxEvidence)
            return ApiReply.Fail($"证据图片过多 (at most {MaxEvidence})");
        var evidence = new List<string>();
        foreach (var url in pictures)
        {
            if (files.OwnImage(reporter, url) is not { } file)
                return ApiReply.Fail("证据图片无效 (pictures must be images you uploaded)");
            // The stored file's name is kept instead of the url the client sent. A url given twice
            // is recorded twice.
            evidence.Add(file.Name);
        }

        var id = reports.Add(reporter, reported, content, evidence, clock.UnixSeconds());
        log.LogInformation("report {ReportId}: user {Reporter} reported user {Reported} with {Count} pictures", id, reporter, reported, evidence.Count);
        return ApiReply.Ok(message: "举报成功");
    }
}

internal sealed class ReportBody
{
    public string? UserId { get; init; }
    public string? Content { get; init; }
    public List<string>? Pictures { get; init; }
}
