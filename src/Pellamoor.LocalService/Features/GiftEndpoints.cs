/*
 * Answers a signed-in user's POST with the gift catalogue as one unpaged list, turning each gift's
 * stored thumbnail and effect file names into URLs.
 */
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>The gift catalogue with thumbnail and effect URLs.</summary>
internal static class GiftEndpoints
{
    public static void MapGifts(this IEndpointRouteBuilder app)
    {
        var account = app.MapGroup("/" + ApiPaths.Account.Group).RequireToken();
        // Pic carries the effect's URL. A gift is listed even while its effect file is missing on
        // disk; fetching that URL then gives 404.
        account.MapPost(ApiPaths.Account.Gifts, (GiftStore gifts, PublicUrls urls) => ApiReply.Ok(gifts.All().Select(g => new GiftDataDto
        {
            Id = g.Id,
            Name = g.Name,
            Price = g.Price,
            Thumbnail = urls.File(g.Thumbnail),
            Pic = urls.File(g.Effect),
            Media = "",
        }).ToList()));
    }
}
