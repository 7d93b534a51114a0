using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>What the discovery handlers use, bound from the service container in one parameter.</summary>
// Every member is marked as a service: the handler code generated at compile time for the native
// build cannot ask the container, and would read an unmarked member from the request body.
internal sealed record DiscoveryServices(
    [FromServices] AccountStore Accounts, [FromServices] AlbumStore Album,
    [FromServices] FollowStore Follows, [FromServices] BlockStore Blocks, [FromServices] OnlineUsers Online,
    [FromServices] ServiceClock Clock, [FromServices] PublicUrls Urls);

/// <summary>
/// Discovery: user lists by city or online, a user's details (with whether the asking user follows
/// or has blocked them), following and unfollowing, fans and focus. Users the asking user has
/// blocked are left out of the lists.
/// </summary>
internal static class DiscoveryEndpoints
{
    public static void MapDiscovery(this IEndpointRouteBuilder app)
    {
        var index = app.MapGroup("/" + ApiPaths.Index.Group).RequireToken();
        index.MapPost(ApiPaths.Index.List, UserList);
        index.MapGet(ApiPaths.Index.Info + "/{id}", Details);
        index.MapGet(ApiPaths.Index.Follow + "/{id}", Follow);
        index.MapGet(ApiPaths.Index.Unfollow + "/{id}", Unfollow);

        var account = app.MapGroup("/" + ApiPaths.Account.Group).RequireToken();
        account.MapPost(ApiPaths.Account.Fans, Fans);
        account.MapPost(ApiPaths.Account.Focus, Focus);
    }

    private static async Task<IResult> UserList(HttpContext http, [AsParameters] DiscoveryServices s, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<UserListBody>(http.Request, ct);
        var (page, size) = Paging.Of(body.CurrentPage, body.PageSize);
        var city = body.City ?? "";
        if (city.Length > 16)
            return ApiReply.Fail("城市编码错误");
        var me = http.CurrentUserId();
        var origin = LngLat.Parse(body.LngLat);
        var blocked = s.Blocks.BlockedBy(me);

        List<UserRow> users;
        if (city.Length == 0)
        {
            // "Online now": the users connected to the chat (on any process), then the demo users, who are always around.
            var online = (await s.Online.IdsAsync()).Where(id => id != me).Order().ToList();
            var real = s.Accounts.ByIds(online).Where(u => u.Sex != 0 && !u.IsDemo);
            var demo = ByDistance(s.Accounts.Listed(null, me).Where(u => u.IsDemo), origin);
            users = [.. real, .. demo];
        }
        else
        {
            users = ByDistance(s.Accounts.Listed(city, me), origin);
        }

        if (blocked.Count > 0)
            users = users.Where(u => !blocked.Contains(u.Id)).ToList();

        var now = s.Clock.Now();
        return ApiReply.Ok(new PageDto<MainPageUserInfoDto>
        {
            Total = users.Count.ToString(CultureInfo.InvariantCulture),
            List = users.Skip(Paging.Skip(page, size)).Take(size).Select(u => UserViews.Listed(u, s.Urls, now)).ToList(),
        });
    }

    /// <summary>Nearest first from <paramref name="origin"/>, users without a position last, ties by id; by id without an origin.</summary>
    private static List<UserRow> ByDistance(IEnumerable<UserRow> users, (double Lng, double Lat)? origin)
    {
        // Nothing is sorted here; the incoming order is kept, so the order by id is the one the
        // store delivered.
        if (origin is not { } o)
            return users.ToList();
        // Each position is parsed once. MaxValue puts users without one at the end, and the id
        // breaks ties so that pages stay consistent between requests. Users 7 and 3, both 300 m
        // away, and user 5 without a position come out as 3, 7, 5.
        return users
            .Select(u => (User: u, Position: LngLat.Parse(u.LngLat)))
            .OrderBy(x => x.Position is { } p ? LngLat.DistanceMetres(o.Lat, o.Lng, p.Lat, p.Lng) : double.MaxValue)
            .ThenBy(x => x.User.Id)
            .Select(x => x.User)
            .ToList();
    }

    private static IResult Details(string id, HttpContext http, [AsParameters] DiscoveryServices s)
    {
        var user = s.Accounts.Find(id);
        if (user is null)
            return ApiReply.Fail("用户不存在");
        var me = http.CurrentUserId();
        return ApiReply.Ok(UserViews.Details(user, s.Album.Of(user.Id), s.Urls, s.Clock.Now(),
            following: s.Follows.IsFollowing(me, user.Id), blocked: s.Blocks.IsBlocked(me, user.Id)));
    }

    private static IResult Follow(string id, HttpContext http, [AsParameters] DiscoveryServices s)
    {
        var me = http.CurrentUserId();
        var other = s.Accounts.Find(id);
        // Id 0 is treated like an unknown user and cannot be followed.
        if (other is null || other.Id == 0)
            return ApiReply.Fail("用户不存在");
        // Compares the id of the account found, not the path text, so the spelling of the id makes
        // no difference.
        if (other.Id == me)
            return ApiReply.Fail("不能关注自己");
        s.Follows.Follow(me, other.Id, s.Clock.UnixSeconds());
        return ApiReply.Ok(message: "关注成功");
    }

    private static IResult Unfollow(string id, HttpContext http, [AsParameters] DiscoveryServices s)
    {
        var other = s.Accounts.Find(id);
        if (other is null || other.Id == 0)
            return ApiReply.Fail("用户不存在");
        s.Follows.Unfollow(http.CurrentUserId(), other.Id);
        return ApiReply.Ok(message: "已取消关注");
    }

    private static Task<IResult> Fans(HttpContext http, [AsParameters] DiscoveryServices s, CancellationToken ct) =>
        FollowList(http, s, ct, s.Follows.Fans);

    private static Task<IResult> Focus(HttpContext http, [AsParameters] DiscoveryServices s, CancellationToken ct) =>
        FollowList(http, s, ct, s.Follows.Focus);

    private static async Task<IResult> FollowList(HttpContext http, DiscoveryServices s, CancellationToken ct,
        Func<long, int, int, (List<FollowRow> Page, int Total)> load)
    {
        var body = await RequestBody.ReadJsonAsync<PageBody>(http.Request, ct);
        var (page, size) = Paging.Of(body.CurrentPage, body.PageSize);
        var (rows, total) = load(http.CurrentUserId(), page, size);
        var users = s.Accounts.ByIds(rows.Select(r => r.OtherUserId).ToList()).Where(u => !u.IsDestroyed).ToDictionary(u => u.Id);
        var now = s.Clock.Now();
        var list = rows.Where(r => users.ContainsKey(r.OtherUserId)).Select(r => UserViews.Followed(r, users[r.OtherUserId], s.Urls, now)).ToList();
        return ApiReply.Ok(new PageDto<FensOrFoucsUserInfoDto> { Total = total.ToString(CultureInfo.InvariantCulture), List = list });
    }
}
