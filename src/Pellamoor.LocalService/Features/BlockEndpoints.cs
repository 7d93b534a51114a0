/*
 * Maps three POST routes under the user group and handles them against the account and block
 * stores. The caller comes from the request's token, while the path or body names only the other
 * user or the page. Block and Unblock resolve the path's id to an account before touching the
 * block store; Blocked reads a page of block rows and joins the accounts to them.
 */
using System.Globalization;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// Blocking: a user blocks or unblocks another and pages through the users they have blocked. The
/// chat refuses a blocked user's messages to the blocker, and the blocker's user lists leave the
/// blocked user out. Nobody blocks themselves or the system account.
/// </summary>
internal static class BlockEndpoints
{
    public static void MapBlocks(this IEndpointRouteBuilder app)
    {
        // The token requirement sits on the group, so it covers the routes mapped from it, and the
        // handlers can ask for the current user without checking.
        var user = app.MapGroup("/" + ApiPaths.User.Group).RequireToken();
        user.MapPost(ApiPaths.User.Block + "/{id}", Block);
        user.MapPost(ApiPaths.User.Unblock + "/{id}", Unblock);
        user.MapPost(ApiPaths.User.Blocked, Blocked);
    }

    private static IResult Block(string id, HttpContext http, AccountStore accounts, BlockStore blocks, ServiceClock clock)
    {
        var me = http.CurrentUserId();
        var other = accounts.Find(id);
        // Id 0 gets the same reply as an unknown user.
        if (other is null || other.Id == 0)
            return ApiReply.Fail("用户不存在");
        // Compares the resolved account's id, not the text in the path.
        if (other.Id == me)
            return ApiReply.Fail("不能拉黑自己");
        blocks.Block(me, other.Id, clock.UnixSeconds());
        return ApiReply.Ok(message: "拉黑成功");
    }

    private static IResult Unblock(string id, HttpContext http, AccountStore accounts, BlockStore blocks)
    {
        var other = accounts.Find(id);
        if (other is null)
            return ApiReply.Fail("用户不存在");
        // The store's outcome isn't examined, so the reply doesn't tell whether a block existed.
        blocks.Unblock(http.CurrentUserId(), other.Id);
        return ApiReply.Ok(message: "已解除拉黑");
    }

    private static async Task<IResult> Blocked(HttpContext http, AccountStore accounts, BlockStore blocks, PublicUrls urls, ServiceClock clock, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PageBody>(http.Request, ct);
        var (page, size) = Paging.Of(body.CurrentPage, body.PageSize);
        var (rows, total) = blocks.Page(http.CurrentUserId(), page, size);
        // Loads the page's accounts in one call and keys them by id for the join below.
        var users = accounts.ByIds(rows.Select(r => r.BlockedId).ToList()).ToDictionary(u => u.Id);
        var now = clock.Now();
        // Walking the rows keeps the store's order. A row whose account isn't found is skipped, so
        // a page of 10 rows may list 9 users while the total is left as the store gave it.
        var list = rows.Where(r => users.ContainsKey(r.BlockedId)).Select(r => UserViews.Listed(users[r.BlockedId], urls, now)).ToList();
        return ApiReply.Ok(new PageDto<MainPageUserInfoDto> { Total = total.ToString(CultureInfo.InvariantCulture), List = list });
    }
}
