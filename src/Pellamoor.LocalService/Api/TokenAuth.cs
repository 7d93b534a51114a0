using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Api;

/// <summary>
/// Access-token check for an endpoint group: the "token" header (any letter case, as HTTP header
/// names are) must name a live access token, otherwise the reply is code 600. The user id is then
/// available through <see cref="CurrentUserId"/>. Per request, any thread.
/// </summary>
internal static class TokenAuth
{
    private const string UserKey = "pellamoor.user";

    public static RouteGroupBuilder RequireToken(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var tokens = http.RequestServices.GetRequiredService<TokenStore>();
            var clock = http.RequestServices.GetRequiredService<ServiceClock>();
            var userId = tokens.ResolveAccess(http.Request.Headers["token"].ToString(), clock.UnixSeconds());
            if (userId is null)
                return ApiReply.TokenExpired();
            http.Items[UserKey] = userId.Value;
            return await next(context);
        });
        return group;
    }

    public static long CurrentUserId(this HttpContext http) =>
        http.Items[UserKey] as long? ?? throw new InvalidOperationException("The endpoint is not behind the token check.");
}
