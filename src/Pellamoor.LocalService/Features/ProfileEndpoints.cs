using System.Globalization;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>The own account: info, profile, location, album, uploads and identity verification.</summary>
internal static class ProfileEndpoints
{
    public const int MaxImageBytes = 10 * 1024 * 1024;
    public const int MaxVoiceBytes = 2 * 1024 * 1024;

    public static void MapProfile(this IEndpointRouteBuilder app)
    {
        var account = app.MapGroup("/api/v1/app/account").RequireToken();
        account.MapGet("/info", Info);
        account.MapPost("/infoUpdate", UpdateProfile);
        account.MapPost("/location", UpdateLocation);
        account.MapGet("/pictureList", Album);
        account.MapPost("/picture", AddPhoto);
        account.MapPost("/pictureDel/{id}", DeletePhoto);
        account.MapPost("/upload/{type}", Upload);
        account.MapPost("/auth", Verify);
    }

    private static IResult Info(HttpContext http, AccountStore accounts, ServiceClock clock)
    {
        var user = accounts.Find(http.CurrentUserId()) ?? throw new BadRequestException("用户不存在");
        return ApiReply.Ok(UserViews.Own(user, accounts.FollowCounts(user.Id), PublicUrls.BaseOf(http.Request), clock.Now()));
    }

    private static async Task<IResult> UpdateProfile(HttpContext http, AccountStore accounts, FileStore files, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<UserInfoSetBody>(http.Request, ct);
        var user = accounts.Find(http.CurrentUserId()) ?? throw new BadRequestException("用户不存在");
        accounts.UpdateProfile(user.Id, ProfileRules.Check(body, user, files, firstProfile: false));
        return ApiReply.Ok(message: "修改成功");
    }

    private static async Task<IResult> UpdateLocation(HttpContext http, AccountStore accounts, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<LocationBody>(http.Request, ct);
        var city = body.City ?? "";
        if (city.Length > 16 || !city.All(char.IsAsciiLetterOrDigit))
            return ApiReply.Fail("城市编码错误");
        if (LngLat.Parse(body.LngLat) is not { } position)
            return ApiReply.Fail("位置格式错误 (lngLat is longitude,latitude)");
        accounts.UpdateLocation(http.CurrentUserId(), city, LngLat.Format(position.Lng, position.Lat));
        return ApiReply.Ok(message: "更新成功");
    }

    private static IResult Album(HttpContext http, AlbumStore album) =>
        ApiReply.Ok(album.Of(http.CurrentUserId()).Select(p => PhotoView(http.Request, p)).ToList());

    internal static PhotoInfoDto PhotoView(HttpRequest request, PhotoRow photo) => new()
    {
        Id = photo.Id.ToString(CultureInfo.InvariantCulture),
        Url = PublicUrls.File(request, photo.FileName),
    };

    private static async Task<IResult> AddPhoto(HttpContext http, AlbumStore album, FileStore files, ServiceClock clock, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PhotoAddBody>(http.Request, ct);
        var userId = http.CurrentUserId();
        var file = files.OwnImage(userId, RequestBody.Required(body.Url, "url"));
        if (file is null)
            return ApiReply.Fail("图片地址无效 (url must be an image you uploaded)");
        return album.Add(userId, file, clock.UnixSeconds()) is null
            ? ApiReply.Fail($"相册已满 (at most {AlbumStore.MaxPhotos} photos)")
            : ApiReply.Ok(message: "添加成功");
    }

    private static async Task<IResult> DeletePhoto(string id, HttpContext http, AlbumStore album, CancellationToken ct)
    {
        // The body repeats the id; when it is there it must agree with the path.
        if (http.Request.ContentLength is > 0 || http.Request.Headers.TransferEncoding.Count > 0)
        {
            var body = await RequestBody.ReadJsonAsync<PhotoDeleteBody>(http.Request, ct);
            if (body.Id is not null && body.Id != id)
                return ApiReply.Fail("图片编号不一致");
        }
        if (!AccountStore.TryParseId(id, out var photoId) || !album.Delete(http.CurrentUserId(), photoId))
            return ApiReply.Fail("图片不存在");
        return ApiReply.Ok(message: "删除成功");
    }

    private static async Task<IResult> Upload(string type, HttpContext http, FileStore files, ServiceClock clock, ILogger<FileStore> log, CancellationToken ct)
    {
        var (kind, limit) = type switch
        {
            "2" => (FileKind.Image, MaxImageBytes),
            "3" => (FileKind.Voice, MaxVoiceBytes),
            _ => throw new BadRequestException("不支持的文件类型 (2 image, 3 voice)"),
        };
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

        var bytes = new byte[part.Length];
        await using (var stream = part.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, ct);

        var sniffed = kind == FileKind.Image ? SniffImage(bytes) : SniffVoice(bytes);
        if (sniffed is null)
            return ApiReply.Fail(kind == FileKind.Image ? "文件不是 JPEG 或 PNG 图片" : "语音文件格式错误 (gzip expected)");
        var stored = files.Save(http.CurrentUserId(), kind, bytes, sniffed.Value.Extension, sniffed.Value.ContentType, clock.UnixSeconds());
        log.LogInformation("upload: user {UserId} stored {Name} ({Size} bytes)", http.CurrentUserId(), stored.Name, bytes.Length);
        return ApiReply.Ok(new UploadFileResultDto
        {
            Id = stored.Id,
            Name = stored.Name,
            Path = "/" + PublicUrls.FilesPrefix + stored.Name,
            Url = PublicUrls.File(http.Request, stored.Name),
        });
    }

    private static (string Extension, string ContentType)? SniffImage(byte[] bytes)
    {
        if (bytes is [0xFF, 0xD8, 0xFF, ..])
            return ("jpg", "image/jpeg");
        if (bytes is [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, ..])
            return ("png", "image/png");
        return null;
    }

    private static (string Extension, string ContentType)? SniffVoice(byte[] bytes) =>
        bytes is [0x1F, 0x8B, ..] ? ("bat", "application/octet-stream") : null;

    private static async Task<IResult> Verify(HttpContext http, AccountStore accounts, AlbumStore album, FileStore files, ServiceClock clock, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<IdentityBody>(http.Request, ct);
        var userId = http.CurrentUserId();
        var front = files.OwnImage(userId, body.Front);
        var back = files.OwnImage(userId, body.Back);
        var people = files.OwnImage(userId, body.People);
        if (front is null || back is null || people is null)
            return ApiReply.Fail("请上传完整身份信息");
        if (accounts.Find(userId) is { AuthStatus: 2 })
            return ApiReply.Fail("您已认证通过");
        album.AddVerification(userId, front.Name, back.Name, people.Name, clock.UnixSeconds());
        return ApiReply.Ok(message: "提交成功，等待审核");
    }
}

/// <summary>Positions as "longitude,latitude" text, numbers in up to 15 significant digits.</summary>
internal static class LngLat
{
    public static (double Lng, double Lat)? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64)
            return null;
        var parts = text.Split(',');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lng)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.IsFinite(lng) || !double.IsFinite(lat)
            || lng is < -180 or > 180 || lat is < -90 or > 90)
            return null;
        return (lng, lat);
    }

    public static string Format(double lng, double lat) =>
        lng.ToString("G15", CultureInfo.InvariantCulture) + "," + lat.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>Great-circle distance in metres (haversine on the same sphere the client uses).</summary>
    public static double DistanceMetres(double lat1, double lng1, double lat2, double lng2)
    {
        static double Rad(double d) => d * Math.PI / 180.0;
        var a = Math.Pow(Math.Sin((Rad(lat1) - Rad(lat2)) * 0.5), 2)
            + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Pow(Math.Sin((Rad(lng1) - Rad(lng2)) * 0.5), 2);
        return 2 * Math.Asin(Math.Sqrt(a)) * 6378137.0;
    }
}
