/*
 * Puts the service's routes in one group, so a single filter guards them and a route added to the
 * group is covered too.
 */
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Encore.ContentServer.Api;

/// <summary>Maps the content service under <c>/api</c>, every route behind the access-token check.</summary>
public static class ApiEndpoints
{
    public static void MapContentService(this IEndpointRouteBuilder routes, string accessToken, ServerLog log,
        ApplicationRecordHandler records, CatalogueHandler catalogues, DownloadHitHandler hits,
        AnalyticsHandler analytics)
    {
        var api = routes.MapGroup("/api").AddEndpointFilter(new AccessTokenFilter(accessToken, log));
        // The catch-all lets the identifier span several path segments, since Base64 may contain
        // "/".
        api.MapGet("/apps/{**encodedId}", records.GetAsync);
        api.MapGet("/projects/{appId}/{version}", catalogues.GetAsync);
        api.MapPost("/projects/hit", hits.PostAsync);
        api.MapPost("/analytics", analytics.PostAsync);
        // Less specific than the routes above, so it takes only what they leave, and answers with
        // the service's JSON 404.
        api.Map("/{**rest}", () => ApiErrors.NotFound("No such content-service resource."));
    }
}
