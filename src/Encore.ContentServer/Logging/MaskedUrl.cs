using Microsoft.AspNetCore.Http;

namespace Encore.ContentServer.Logging;

/// <summary>
/// Request targets as they may be logged: the value of every <c>access_token</c> query parameter is left out
/// (its name and "=" stay), so neither the real token nor a wrong guess ever reaches a log.
/// </summary>
public static class MaskedUrl
{
    private const string TokenParameter = "access_token";

    /// <summary>The request's path and masked query.</summary>
    public static string Of(HttpRequest request) => request.Path.Value + Mask(request.QueryString.Value);

    /// <summary>Masks a raw query string ("?a=1&amp;access_token=x" gives "?a=1&amp;access_token=").</summary>
    public static string Mask(string? query)
    {
        if (string.IsNullOrEmpty(query))
        {
            return string.Empty;
        }

        var body = query.StartsWith('?') ? query[1..] : query;
        var parts = body.Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            var separator = parts[i].IndexOf('=');
            var name = separator < 0 ? parts[i] : parts[i][..separator];
            if (string.Equals(Uri.UnescapeDataString(name), TokenParameter, StringComparison.OrdinalIgnoreCase))
            {
                parts[i] = name + "=";
            }
        }

        return "?" + string.Join('&', parts);
    }
}
