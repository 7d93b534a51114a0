/*
 * Reads and changes the caller's own account over HTTP. MapProfile puts the routes in one group
 * that requires a token, and the handlers take the user id from CurrentUserId rather than from the
 * path or body. The changing handlers check their input first and make their single store write
 * last, so a refused request changes nothing in the account. Refusals come back through
 * ApiReply.Fail or are thrown as BadRequestException.
 */
using Microsoft.AspNetCore.Mvc;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>What the own-account handlers use, bound from the service container in one parameter.</summary>
// Every member is marked as a service: the handler code generated at compile time for the native
// build cannot ask the container, and would read an unmarked member from the request body.
internal sealed record ProfileServices(
    [FromServices] AccountStore Accounts, [FromServices] AlbumStore Album,
    [FromServices] FileStore Files, [FromServices] ServiceClock Clock,
    [FromServices] PublicUrls Urls);

/// <summary>The own account: info, profile, location, album and identity verification.</summary>
internal static class ProfileEndpoints
{
    public static void MapProfile(this IEndpointRouteBuilder app)
    {
        var account = app.MapGroup("/" + ApiPaths.Account.Group).RequireToken();
        account.MapGet(ApiPaths.Account.Info, Info);
        account.MapPost(ApiPaths.Account.InfoUpdate, UpdateProfile);
        account.MapPost(ApiPaths.Account.Location, UpdateLocation);
        account.MapGet(ApiPaths.Account.Pictures, Album);
        account.MapPost(ApiPaths.Account.AddPicture, AddPhoto);
        account.MapPost(ApiPaths.Account.DeletePicture + "/{id}", DeletePhoto);
        account.MapPost(ApiPaths.Account.Verify, Verify);
    }

    private static IResult Info(HttpContext http, [AsParameters] ProfileServices s)
    {
        var user = s.Accounts.Find(http.CurrentUserId()) ?? throw new BadRequestException("用户不存在");
        return ApiReply.Ok(UserViews.Own(user, s.Accounts.FollowCounts(user.Id), s.Urls, s.Clock.Now()));
    }

    private static async Task<IResult> UpdateProfile(HttpContext http, [AsParameters] ProfileServices s, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<UserInfoSetBody>(http.Request, ct);
        var user = s.Accounts.Find(http.CurrentUserId()) ?? throw new BadRequestException("用户不存在");
        // Check needs the stored row: an avatar equal to the current one is left out of the
        // change, and a sex already set is not replaced. With firstProfile false an empty
        // description goes into the change as an empty text, not as null.
        s.Accounts.UpdateProfile(user.Id, ProfileRules.Check(body, user, s.Files, firstProfile: false));
        return ApiReply.Ok(message: "修改成功");
    }

    private static async Task<IResult> UpdateLocation(HttpContext http, AccountStore accounts, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<LocationBody>(http.Request, ct);
        var city = body.City ?? "";
        // A missing or empty city passes, because All is true when there are no characters.
        if (city.Length > 16 || !city.All(char.IsAsciiLetterOrDigit))
            return ApiReply.Fail("城市编码错误");
        if (LngLat.Parse(body.LngLat) is not { } position)
            return ApiReply.Fail("位置格式错误 (lngLat is longitude,latitude)");
        // The position is written again from the parsed numbers, longitude first, so the stored
        // text does not depend on how the client spelled it.
        accounts.UpdateLocation(http.CurrentUserId(), city, LngLat.Format(position.Lng, position.Lat));
        return ApiReply.Ok(message: "更新成功");
    }

    private static IResult Album(HttpContext http, [AsParameters] ProfileServices s) =>
        ApiReply.Ok(s.Album.Of(http.CurrentUserId()).Select(p => PhotoViews.Of(p, s.Urls)).ToList());

    private static async Task<IResult> AddPhoto(HttpContext http, [AsParameters] ProfileServices s, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PhotoAddBody>(http.Request, ct);
        var userId = http.CurrentUserId();
        var file = s.Files.OwnImage(userId, RequestBody.Required(body.Url, "url"));
        if (file is null)
            return ApiReply.Fail("图片地址无效 (url must be an image you uploaded)");
        // Uploading admits pictures of up to 24 million pixels, so the stricter profile limit of 4
        // million is applied here: 2000x2000 passes, 2001x2000 (4,002,000) is refused.
        if (UploadChecks.ProfilePictureProblem(s.Files, file) is { } tooLarge)
            return ApiReply.Fail(tooLarge);
        // The store itself reports a full album by returning null, so there is no separate count
        // beforehand.
        return s.Album.Add(userId, file, s.Clock.UnixSeconds()) is null
            ? ApiReply.Fail($"相册已满 (at most {AlbumStore.MaxPhotos} photos)")
            : ApiReply.Ok(message: "添加成功");
    }

    private static async Task<IResult> DeletePhoto(string id, HttpContext http, AlbumStore album, CancellationToken ct)
    {
        // The body repeats the id; when it is there it must agree with the path.
        if (http.Request.ContentLength is > 0 || http.Request.Headers.TransferEncoding.Count > 0)
        {
            var body = await RequestBody.ReadJsonAsync<PhotoDeleteBody>(http.Request, ct);
            // The ids are compared as text before parsing, so "07" in the body does not agree with
            // "7" in the path. A body without an id is accepted.
            if (body.Id is not null && body.Id != id)
                return ApiReply.Fail("图片编号不一致");
        }
        // The photo is deleted by user id and photo id together. An id that does not parse skips
        // the store and gets the same reply as a photo that was not deleted.
        if (!AccountStore.TryParseId(id, out var photoId) || !album.Delete(http.CurrentUserId(), photoId))
            return ApiReply.Fail("图片不存在");
        return ApiReply.Ok(message: "删除成功");
    }

    private static async Task<IResult> Verify(HttpContext http, [AsParameters] ProfileServices s, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<IdentityBody>(http.Request, ct);
        var userId = http.CurrentUserId();
        var front = s.Files.OwnImage(userId, body.Front);
        var back = s.Files.OwnImage(userId, body.Back);
        var people = s.Files.OwnImage(userId, body.People);
        // All three pictures must resolve to the caller's own uploads; one missing or foreign url
        // refuses the whole submission.
        if (front is null || back is null || people is null)
            return ApiReply.Fail("请上传完整身份信息");
        if (s.Accounts.Find(userId) is { AuthStatus: 2 })
            return ApiReply.Fail("您已认证通过");
        // Only the file names are recorded here. AuthStatus stays as it was, so until it becomes 2
        // a user can submit again.
        s.Album.AddVerification(userId, front.Name, back.Name, people.Name, s.Clock.UnixSeconds());
        return ApiReply.Ok(message: "提交成功，等待审核");
    }
}
