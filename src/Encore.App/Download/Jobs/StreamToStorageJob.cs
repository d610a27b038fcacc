using Encore.App.Download;
using Encore.Engine.Networking;

/// <summary>
/// Streams HTTP resources straight into local files under the app data folder. It decides which files are
/// fetched at all, how they are sized (HEAD requests, or sizes the caller knows) and which headers each
/// request carries; the transfer of one body into one file is the manager's <c>streamToStorage</c> routine.
/// </summary>
public sealed class StreamToStorageJob : Job
{
    private readonly Dictionary<HttpRequest, FileInfo> m_RequestToFileMapping;

    /// <summary>Told each file whose transfer completed and whose body is in place, whole, before the job counts it.</summary>
    public event Action<FileInfo>? FileStored;

    /// <param name="urilist">Local file to source, in order; of several entries for one full path only the first counts.</param>
    /// <param name="m_Overwrite">Whether a file that exists already is fetched again.</param>
    /// <param name="customHeaders">Extra headers of the content requests, set after the no-cache pair.</param>
    /// <param name="headHeaders">The only headers of the HEAD requests.</param>
    public StreamToStorageJob(
        DownloadManager manager, IEnumerable<KeyValuePair<FileInfo, UriWrapper>> urilist, bool m_Overwrite,
        Action<Job, bool> result, Action<Job, int> progress,
        IEnumerable<KeyValuePair<string, string>>? customHeaders, IEnumerable<KeyValuePair<string, string>>? headHeaders)
        : base(manager, result, progress)
    {
        m_RequestToFileMapping = new Dictionary<HttpRequest, FileInfo>();
        var entries = urilist.ToList();
        // Decided over every entry, skipped ones included: one unknown size sends the whole job to HEAD requests.
        var sizeByHead = entries.Any(entry => entry.Value.byteSize <= 0);
        var appData = new AppDataBoundary(manager.Runtime.AppInfo.AppDataFolder);
        var http = manager.Runtime.Http;

        foreach (var (file, source) in Extensions.DistinctBy(entries, entry => entry.Key.FullName))
        {
            if (!appData.Contains(file.FullName))
            {
                manager.Runtime.Log.Warning("Not downloading outside the app data folder: " + file.FullName);
                continue;
            }
            if (!m_Overwrite && File.Exists(file.FullName)) continue;

            var url = source.location.AbsoluteUri;
            if (sizeByHead)
            {
                var head = http.Head(url);
                foreach (var (name, value) in headHeaders ?? []) head.SetRequestHeader(name, value);
                m_HeadRequests.Add(head);
            }
            else
            {
                AppendByteCount(source.byteSize);
            }

            var request = http.Get(url);
            DownloadHeaders.SetNoCache(request);
            foreach (var (name, value) in customHeaders ?? []) request.SetRequestHeader(name, value);
            m_RequestToFileMapping[request] = file;
            m_ContentRequests.Add(request);
        }
    }

    protected override void dispathContent()
    {
        // A copy: a transfer that fails at once aborts the manager's jobs, this one included, which empties the list.
        foreach (var request in m_ContentRequests.ToArray())
        {
            if (!m_RequestToFileMapping.TryGetValue(request, out var file))
            {
                m_Manager.Runtime.Log.Warning("No file location found for " + MaskedUrl.Of(request.Url));
                continue;
            }
            StartTransfer(request, m_Manager.streamToStorage(file, request, ok =>
            {
                if (ok) FileStored?.Invoke(file);
                completedHandler(request, ok);
            }, accumulateProgress));
        }
    }
}
