using System.Security.Cryptography;
using System.Text;
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Api;

/// <summary>
/// Lets a content-service request through only when its <c>access_token</c> query parameter equals the
/// server's token. Refusals are 401 with an empty body and are logged with the token value masked.
/// </summary>
public sealed class AccessTokenFilter(string accessToken, ServerLog log) : IEndpointFilter
{
    private const string TokenParameter = "access_token";

    private readonly byte[] _expected = Encoding.UTF8.GetBytes(accessToken);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var request = context.HttpContext.Request;
        var given = request.Query[TokenParameter];
        if (given.Count == 0 || string.IsNullOrEmpty(given[0]))
        {
            log.Warning($"Refused {request.Method} {MaskedUrl.Of(request)}: no access token");
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        }

        // Fixed-time comparison, so response timing tells nothing about how much of a guess was right.
        if (given.Count > 1 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given[0]!), _expected))
        {
            log.Warning($"Refused {request.Method} {MaskedUrl.Of(request)}: wrong access token");
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        }

        return await next(context);
    }
}
