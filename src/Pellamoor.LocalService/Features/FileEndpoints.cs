using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// Serves stored files by name, without token or signature (pictures, voice and effects are
/// fetched by plain GETs). Only names the service recorded are served.
/// </summary>
internal static class FileEndpoints
{
    public static void MapFiles(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + PublicUrls.FilesPrefix + "{name}", (string name, HttpResponse response, FileStore files, ILogger<FileStore> log) =>
        {
            var file = files.Find(name);
            if (file is null)
                return Results.NotFound();
            var path = files.PathOf(file.Name);
            if (!File.Exists(path))
            {
                if (file.Kind == FileKind.GiftEffect)
                    log.LogWarning("files: gift effect {Name} is not available (ffmpeg not installed, or still generating)", name);
                else
                    log.LogWarning("files: {Name} is recorded but missing on disk", name);
                return Results.NotFound();
            }
            // Served as the recorded type only: a browser must not guess another one from the bytes.
            response.Headers.XContentTypeOptions = "nosniff";
            return Results.File(path, file.ContentType, enableRangeProcessing: true);
        });
    }
}
