namespace Encore.App.Download;

/// <summary>
/// Request URLs as they may be shown and used as keys: the value of every <c>access_token</c> query parameter
/// is left out, its name and "=" stay.
/// </summary>
public static class MaskedUrl
{
    private const string TokenParameter = "access_token=";

    /// <summary>The masked form of <paramref name="url"/>; a URL without the parameter is returned unchanged.</summary>
    public static string Of(string url)
    {
        var queryStart = url.IndexOf('?');
        if (queryStart < 0) return url;
        var fragmentStart = url.IndexOf('#', queryStart);
        var queryEnd = fragmentStart < 0 ? url.Length : fragmentStart;

        var parameters = url[(queryStart + 1)..queryEnd].Split('&');
        for (var i = 0; i < parameters.Length; i++)
            if (parameters[i].StartsWith(TokenParameter, StringComparison.Ordinal)) parameters[i] = TokenParameter;

        return string.Concat(url.AsSpan(0, queryStart + 1), string.Join('&', parameters), url.AsSpan(queryEnd));
    }
}
