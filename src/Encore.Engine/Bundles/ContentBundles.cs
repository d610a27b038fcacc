using Encore.Engine.Core;
using Encore.Engine.Networking;

namespace Encore.Engine.Bundles;

/// <summary>
/// The runtime's content bundles: the bundle cache, bundle requests served from or stored into it, and the
/// open bundles, whose scenes and shared assets the runtime finds while they stay open.
/// </summary>
public sealed class ContentBundles : IDisposable
{
    public const string CacheFolderName = "bundles";

    private readonly Runtime _runtime;
    private readonly Lazy<BundleCache> _cache;
    private readonly List<ContentBundle> _open = new();

    internal ContentBundles(Runtime runtime)
    {
        _runtime = runtime;
        _cache = new Lazy<BundleCache>(() => new BundleCache(Path.Combine(runtime.AppInfo.AppDataFolder, CacheFolderName), runtime.Log));
    }

    /// <summary>The cache in the app data folder, made ready on first use.</summary>
    public BundleCache Cache => _cache.Value;

    public IReadOnlyList<ContentBundle> Open => _open;

    /// <summary>
    /// A GET request for the bundle at <paramref name="url"/> (its last path segment names it in the cache). When
    /// that version is cached the request completes without a transfer; otherwise the body is stored in the cache.
    /// A URL that is only a bundle name is served from the cache or fails. Checksum 0 means no checksum test.
    /// </summary>
    public HttpRequest Request(string url, Hash128 hash, uint checksum = 0)
    {
        var request = _runtime.Http.Get(url);
        request.DownloadHandler = new BundleDownloadHandler(Cache, NameOf(url), hash, checksum);
        return request;
    }

    /// <summary>Opens the bundle a finished bundle request brought into the cache.</summary>
    /// <exception cref="BundleException">The request failed, or the cached file cannot be opened (it is then removed from the cache).</exception>
    public ContentBundle GetContent(HttpRequest request)
    {
        if (request.DownloadHandler is not BundleDownloadHandler handler)
            throw new ArgumentException("not a bundle request", nameof(request));
        if (!request.IsDone || request.IsNetworkError || request.IsHttpError)
            throw new BundleException($"bundle {handler.Name} could not be loaded: {request.Error ?? "the request has not finished"}");
        try
        {
            return Register(ContentBundle.Open(Cache.PathOf(handler.Name, handler.Hash)));
        }
        catch (BundleException ex)
        {
            _runtime.Log.Error($"Cached bundle {handler.Name} {handler.Hash} is unusable and was removed: {ex.Message}");
            Cache.Remove(handler.Name, handler.Hash);
            throw;
        }
    }

    /// <summary>Opens a bundle file outside the cache (the downloaded manifest bundle).</summary>
    /// <exception cref="BundleException">The file is missing or not a sound bundle.</exception>
    public ContentBundle LoadFromFile(string path) => Register(ContentBundle.Open(Path.GetFullPath(path)));

    /// <summary>
    /// Closes a bundle: its scenes can no longer be loaded, and when <paramref name="unloadAllLoadedObjects"/> the
    /// shared assets loaded from it are dropped as well (objects of scenes already loaded stay until unloaded).
    /// </summary>
    public void Close(ContentBundle bundle, bool unloadAllLoadedObjects)
    {
        if (!_open.Remove(bundle)) return;
        _runtime.Scenes.RemoveSource(bundle);
        if (unloadAllLoadedObjects) _runtime.Assets.RemoveSource(bundle);
        bundle.Dispose();
    }

    public void Dispose()
    {
        foreach (var bundle in _open.ToArray()) Close(bundle, unloadAllLoadedObjects: true);
    }

    /// <summary>The cache name of a bundle URL: its last path segment, without a query.</summary>
    public static string NameOf(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var query = path.IndexOfAny(new[] { '?', '#' });
        if (query >= 0) path = path[..query];
        return Uri.UnescapeDataString(path.TrimEnd('/').Split('/')[^1]);
    }

    private ContentBundle Register(ContentBundle bundle)
    {
        _open.Add(bundle);
        _runtime.Scenes.AddSource(bundle);
        _runtime.Assets.AddSource(bundle);
        return bundle;
    }
}
