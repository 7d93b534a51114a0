using System.Globalization;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>Discovery: user lists by city or online, a user's details, following, fans and focus.</summary>
internal static class DiscoveryEndpoints
{
    public const int MaxPageSize = 100;

    public static void MapDiscovery(this IEndpointRouteBuilder app)
    {
        var index = app.MapGroup("/api/v1/app/index").RequireToken();
        index.MapPost("/list", UserList);
        index.MapGet("/info/{id}", Details);
        index.MapGet("/follow/{id}", Follow);

        var account = app.MapGroup("/api/v1/app/account").RequireToken();
        account.MapPost("/fansList", Fans);
        account.MapPost("/focusList", Focus);
    }

    public static (int Page, int Size) Paging(int page, int size) => (Math.Max(page, 0), Math.Clamp(size, 1, MaxPageSize));

    private static async Task<IResult> UserList(HttpContext http, AccountStore accounts, ChatHub hub, ServiceClock clock, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<UserListBody>(http.Request, ct);
        var (page, size) = Paging(body.CurrentPage, body.PageSize);
        var city = body.City ?? "";
        if (city.Length > 16)
            return ApiReply.Fail("城市编码错误");
        var me = http.CurrentUserId();
        var origin = LngLat.Parse(body.LngLat);

        List<UserRow> users;
        if (city.Length == 0)
        {
            // "Online now": the users connected to the chat, then the demo users, who are always around.
            var online = hub.OnlineUserIds().Where(id => id != me).Order().ToList();
            var real = accounts.ByIds(online).Where(u => u.Sex != 0 && !u.IsDemo);
            var demo = ByDistance(accounts.Listed(null, me).Where(u => u.IsDemo), origin);
            users = [.. real, .. demo];
        }
        else
        {
            users = ByDistance(accounts.Listed(city, me), origin);
        }

        var baseUrl = PublicUrls.BaseOf(http.Request);
        var now = clock.Now();
        return ApiReply.Ok(new PageDto<MainPageUserInfoDto>
        {
            Total = users.Count.ToString(CultureInfo.InvariantCulture),
            List = users.Skip((int)Math.Min((long)page * size, int.MaxValue)).Take(size).Select(u => UserViews.Listed(u, baseUrl, now)).ToList(),
        });
    }

    private static List<UserRow> ByDistance(IEnumerable<UserRow> users, (double Lng, double Lat)? origin)
    {
        if (origin is not { } o)
            return users.ToList();
        return users
            .Select(u => (User: u, Position: LngLat.Parse(u.LngLat)))
            .OrderBy(x => x.Position is { } p ? LngLat.DistanceMetres(o.Lat, o.Lng, p.Lat, p.Lng) : double.MaxValue)
            .ThenBy(x => x.User.Id)
            .Select(x => x.User)
            .ToList();
    }

    private static IResult Details(string id, HttpContext http, AccountStore accounts, AlbumStore album, ServiceClock clock)
    {
        var user = accounts.Find(id);
        if (user is null)
            return ApiReply.Fail("用户不存在");
        var listed = UserViews.Listed(user, PublicUrls.BaseOf(http.Request), clock.Now());
        return ApiReply.Ok(new UserDeitalInfoDto
        {
            Age = listed.Age,
            Avatar = listed.Avatar,
            Desc = listed.Desc,
            Id = listed.Id,
            Nick = listed.Nick,
            Sex = listed.Sex,
            City = listed.City,
            LngLat = listed.LngLat,
            Picture = album.Of(user.Id).Select(p => ProfileEndpoints.PhotoView(http.Request, p)).ToList(),
        });
    }

    private static IResult Follow(string id, HttpContext http, AccountStore accounts, FollowStore follows, ServiceClock clock)
    {
        var me = http.CurrentUserId();
        var other = accounts.Find(id);
        if (other is null || other.Id == 0)
            return ApiReply.Fail("用户不存在");
        if (other.Id == me)
            return ApiReply.Fail("不能关注自己");
        follows.Follow(me, other.Id, clock.UnixSeconds());
        return ApiReply.Ok(message: "关注成功");
    }

    private static Task<IResult> Fans(HttpContext http, AccountStore accounts, FollowStore follows, ServiceClock clock, CancellationToken ct) =>
        FollowList(http, accounts, clock, ct, (me, page, size) => follows.Fans(me, page, size));

    private static Task<IResult> Focus(HttpContext http, AccountStore accounts, FollowStore follows, ServiceClock clock, CancellationToken ct) =>
        FollowList(http, accounts, clock, ct, (me, page, size) => follows.Focus(me, page, size));

    private static async Task<IResult> FollowList(HttpContext http, AccountStore accounts, ServiceClock clock, CancellationToken ct,
        Func<long, int, int, (List<FollowRow> Page, int Total)> load)
    {
        var body = await RequestBody.ReadJsonAsync<PageBody>(http.Request, ct);
        var (page, size) = Paging(body.CurrentPage, body.PageSize);
        var (rows, total) = load(http.CurrentUserId(), page, size);
        var users = accounts.ByIds(rows.Select(r => r.OtherUserId).ToList()).ToDictionary(u => u.Id);
        var baseUrl = PublicUrls.BaseOf(http.Request);
        var now = clock.Now();
        var list = new List<FensOrFoucsUserInfoDto>();
        foreach (var row in rows)
        {
            if (!users.TryGetValue(row.OtherUserId, out var u))
                continue;
            list.Add(new FensOrFoucsUserInfoDto
            {
                Age = AccountStore.AgeOf(u.Birthday, now),
                Avatar = PublicUrls.File(baseUrl, u.Avatar),
                Desc = u.Desc,
                Id = row.Id.ToString(CultureInfo.InvariantCulture),
                UserId = UserViews.Id(u.Id),
                Nick = u.Nick,
                Sex = u.Sex,
                City = u.City,
                LngLat = u.LngLat,
            });
        }
        return ApiReply.Ok(new PageDto<FensOrFoucsUserInfoDto> { Total = total.ToString(CultureInfo.InvariantCulture), List = list });
    }
}
