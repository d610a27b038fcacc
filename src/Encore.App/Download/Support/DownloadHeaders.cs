using Encore.Engine.Networking;

namespace Encore.App.Download;

/// <summary>The request headers every GET of the download engine carries, set in this order.</summary>
public static class DownloadHeaders
{
    public const string CacheControl = "max-age=0, no-cache, no-store";
    public const string Pragma = "no-cache";
    public const string Accept = "application/json";

    /// <summary>Sets <c>Cache-Control</c> and <c>Pragma</c>: content requests must never be served from a cache.</summary>
    public static void SetNoCache(HttpRequest request)
    {
        request.SetRequestHeader("Cache-Control", CacheControl);
        request.SetRequestHeader("Pragma", Pragma);
    }

    /// <summary>The no-cache headers followed by <c>Accept</c>, for requests whose body goes to the preference store.</summary>
    public static void SetPreference(HttpRequest request)
    {
        SetNoCache(request);
        request.SetRequestHeader("Accept", Accept);
    }
}
