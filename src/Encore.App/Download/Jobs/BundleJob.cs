using Encore.App.Download;
using Encore.Engine.Bundles;

/// <summary>
/// Brings content bundles into the bundle cache. Each bundle is named by the last segment of its URL and
/// versioned by its manifest hash; only versions the cache lacks are counted, but every bundle gets a request,
/// so the cached ones are served from the cache once the job is dispatched. Bundles are not opened here.
/// </summary>
public sealed class BundleJob : Job
{
    /// <param name="urilist">Source of each bundle with its version hash, in order.</param>
    /// <param name="overwrite">Whether the cached versions are cleared, here and now, and every bundle fetched again.</param>
    public BundleJob(
        DownloadManager manager, IEnumerable<KeyValuePair<UriWrapper, Hash128>> urilist, bool overwrite,
        Action<Job, bool> result, Action<Job, int> progress)
        : base(manager, result, progress)
    {
        var entries = urilist.ToList();
        // Decided over every entry: one unknown size sends the whole job to HEAD requests.
        var sizeByHead = entries.Any(entry => entry.Key.byteSize <= 0);
        var runtime = manager.Runtime;
        var cache = runtime.Bundles.Cache;

        foreach (var (source, hash) in entries)
        {
            var url = source.location.AbsoluteUri;
            var name = ContentBundles.NameOf(url);
            if (!cache.IsVersionCached(name, hash) || overwrite)
            {
                if (overwrite)
                {
                    runtime.Log.Warning("Overwriting bundle, clearing cache for " + name);
                    cache.ClearAllCachedVersions(name);
                }
                runtime.Log.Info("Not cached " + MaskedUrl.Of(url) + " " + hash);
                if (sizeByHead) m_HeadRequests.Add(runtime.Http.Head(url));
                else AppendByteCount(source.byteSize);
            }

            var request = runtime.Bundles.Request(url, hash, 0);
            DownloadHeaders.SetNoCache(request);
            m_ContentRequests.Add(request);
        }
    }

    protected override void dispathContent()
    {
        // A copy: an abort while the routines start empties the list.
        foreach (var request in m_ContentRequests.ToArray())
            StartTransfer(request, m_Manager.cacheBundle(request, ok => completedHandler(request, ok), accumulateProgress));
    }
}
