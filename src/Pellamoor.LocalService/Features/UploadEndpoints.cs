using Microsoft.AspNetCore.Mvc;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>What the upload handler uses, bound from the service container in one parameter.</summary>
// Every member is marked as a service: the handler code generated at compile time for the native
// build cannot ask the container, and would read an unmarked member from the request body.
internal sealed record UploadServices(
    [FromServices] FileStore Files, [FromServices] UploadLimits Limits,
    [FromServices] ServiceClock Clock, [FromServices] PublicUrls Urls,
    [FromServices] ILogger<UploadServices> Log);

/// <summary>
/// Uploads of pictures (type 2) and voice recordings (type 3) as a multipart "file" field, within a
/// per-user rate and a per-user quota.
/// </summary>
internal static class UploadEndpoints
{
    public const int MaxImageBytes = 10 * 1024 * 1024;
    public const int MaxVoiceBytes = 2 * 1024 * 1024;

    public const string TooFrequent = "上传过于频繁，请稍后再试";
    public const string QuotaFull = "上传空间已满";

    public static void MapUploads(this IEndpointRouteBuilder app)
    {
        var account = app.MapGroup("/" + ApiPaths.Account.Group).RequireToken();
        account.MapPost(ApiPaths.Account.Upload + "/{type}", Upload);
    }

    private static async Task<IResult> Upload(string type, HttpContext http, [AsParameters] UploadServices s, CancellationToken ct)
    {
        var userId = http.CurrentUserId();
        var (kind, limit) = type switch
        {
            "2" => (FileKind.Image, MaxImageBytes),
            "3" => (FileKind.Voice, MaxVoiceBytes),
            _ => throw new BadRequestException("不支持的文件类型 (2 image, 3 voice)"),
        };
        // Judged before the form is read, so a flood costs no storage; every attempt counts.
        if (!await s.Limits.Rate.TryTakeAsync(userId))
        {
            s.Log.LogWarning("upload: user {UserId} refused: more than the allowed uploads per minute", userId);
            await Drain(http, ct);
            return ApiReply.Fail(TooFrequent);
        }
        if (!http.Request.HasFormContentType)
            return ApiReply.Fail("上传需要 multipart 表单 (multipart/form-data with a \"file\" field)");
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(ct);
        }
        catch (IOException e) when (!http.RequestAborted.IsCancellationRequested)
        {
            // A multipart body cut short or without its closing boundary.
            throw new BadRequestException("上传表单不完整 (" + e.Message + ")");
        }
        var part = form.Files.GetFile("file");
        if (part is null || part.Length == 0)
            return ApiReply.Fail("缺少文件 (no \"file\" field)");
        if (part.Length > limit)
            return ApiReply.Fail($"文件过大 (at most {limit} bytes)");
        if (s.Files.UsedBytes(userId) + part.Length > s.Limits.QuotaBytes)
            return QuotaRefused(s, userId, part.Length);

        var bytes = new byte[part.Length];
        await using (var stream = part.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, ct);

        var sniffed = kind == FileKind.Image ? UploadChecks.SniffImage(bytes) : UploadChecks.SniffVoice(bytes);
        if (sniffed is null)
            return ApiReply.Fail(kind == FileKind.Image ? "文件不是 JPEG 或 PNG 图片" : "语音文件格式错误 (gzip expected)");
        if (kind == FileKind.Image && await UploadChecks.DecodeProblemAsync(bytes, sniffed.Value.ContentType, ct) is { } problem)
        {
            s.Log.LogWarning("upload: user {UserId} sent a picture that does not decode: {Problem}", userId, problem);
            return ApiReply.Fail(problem.StartsWith(UploadChecks.TooManyPixels, StringComparison.Ordinal) ? problem : "图片已损坏，无法识别 (the picture does not decode)");
        }
        var stored = s.Files.Save(userId, kind, bytes, sniffed.Value.Extension, sniffed.Value.ContentType, s.Clock.UnixSeconds(), s.Limits.QuotaBytes);
        if (stored is null)
            return QuotaRefused(s, userId, bytes.Length);
        s.Log.LogInformation("upload: user {UserId} stored {Name} ({Size} bytes)", userId, stored.Name, bytes.Length);
        return ApiReply.Ok(new UploadFileResultDto
        {
            Id = stored.Id,
            Name = stored.Name,
            Path = "/" + PublicUrls.FilesPrefix + stored.Name,
            Url = s.Urls.File(stored.Name),
        });
    }

    private static IResult QuotaRefused(UploadServices s, long userId, long size)
    {
        s.Log.LogWarning("upload: user {UserId} refused: {Size} more bytes would pass the quota of {Quota}", userId, size, s.Limits.QuotaBytes);
        return ApiReply.Fail(QuotaFull);
    }

    // The body is read to its end so the sender gets the reply rather than a connection cut off in mid-upload.
    private static Task Drain(HttpContext http, CancellationToken ct) => http.Request.Body.CopyToAsync(Stream.Null, ct);
}
