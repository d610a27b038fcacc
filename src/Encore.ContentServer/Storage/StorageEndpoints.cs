using Encore.ContentServer.Content;
using Encore.ContentServer.Files;
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Encore.ContentServer.Storage;

/// <summary>
/// The storage host: GET and HEAD of any file below the storage root at <c>/storage/&lt;path&gt;</c>.
/// Paths that would leave the root, and anything that is not a file, are 404.
/// </summary>
public static class StorageEndpoints
{
    /// <summary>URL path prefix of the storage host.</summary>
    public const string Prefix = "/storage";

    public static void MapStorageHost(this IEndpointRouteBuilder routes, ContentLayout layout, FileResponder files,
        ServerLog log)
    {
        routes.MapMethods(Prefix + "/{**path}", [HttpMethods.Get, HttpMethods.Head], (string? path, HttpRequest request) =>
        {
            var relative = (path ?? string.Empty).Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
            var full = ContainedPath.Resolve(layout.StorageRoot, relative);
            if (full is null || !File.Exists(full))
            {
                log.Warning(full is null
                    ? $"Refused storage path outside the storage root: {relative}"
                    : $"Not in storage: {relative}");
                return Results.NotFound();
            }

            return files.Serve(new FileInfo(full), request);
        });
    }
}
