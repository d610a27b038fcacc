using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Encore.ContentServer.Bucket;

/// <summary>
/// Routes bucket requests in both S3 forms: virtual-hosted (the Host header names the bucket; the whole path
/// is the key) ahead of every other route, and path-style (<c>/BUCKET/</c>, <c>/BUCKET/key</c>) below the
/// fixed <c>/api</c> and <c>/storage</c> prefixes.
/// </summary>
public static class BucketEndpoints
{
    /// <summary>Answers requests whose Host names a bucket before routing sees them.</summary>
    public static void UseVirtualHostedBuckets(this IApplicationBuilder app, VirtualHostMatcher matcher,
        BucketHandler handler)
    {
        app.Use(async (context, next) =>
        {
            var bucket = matcher.BucketOf(context.Request.Host.Host);
            if (bucket is null)
            {
                await next(context);
                return;
            }

            var request = context.Request;
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }

            var key = KeyFrom(request.Path.Value ?? string.Empty);
            var result = await handler.HandleAsync(bucket, key, request, context.RequestAborted);
            await result.ExecuteAsync(context);
        });
    }

    /// <summary>Maps the path-style form.</summary>
    public static void MapPathStyleBuckets(this IEndpointRouteBuilder routes, BucketHandler handler)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        routes.MapMethods("/{bucket}/{**key}", methods,
            (string bucket, string? key, HttpRequest request, CancellationToken cancellationToken) =>
                handler.HandleAsync(bucket, KeyFrom(key ?? string.Empty), request, cancellationToken));
    }

    // Kestrel leaves an escaped "/" as "%2F" in the decoded path; in a key it is an ordinary "/".
    private static string KeyFrom(string path) =>
        path.TrimStart('/').Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);
}
