using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Api;

/// <summary>Error answers of the content service: a status and a short JSON reason, never content.</summary>
internal static class ApiErrors
{
    public static IResult BadRequest(string reason) => Error(StatusCodes.Status400BadRequest, reason);

    public static IResult NotFound(string reason) => Error(StatusCodes.Status404NotFound, reason);

    public static IResult StorageFailed(string reason) => Error(StatusCodes.Status500InternalServerError, reason);

    private static IResult Error(int status, string reason) => Results.Json(new { error = reason }, statusCode: status);
}
