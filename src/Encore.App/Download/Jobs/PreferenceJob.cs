using Encore.App.Download;

/// <summary>
/// Fetches small text resources (JSON records, the bucket listing) into the preference store, each under the
/// masked URL it came from. It is never sized and needs no permission.
/// </summary>
public sealed class PreferenceJob : Job
{
    /// <param name="urilist">Absolute URIs; each becomes one GET request with the preference headers.</param>
    public PreferenceJob(DownloadManager manager, IEnumerable<Uri> urilist, Action<Job, bool> result, Action<Job, int> progress)
        : base(manager, result, progress)
    {
        foreach (var uri in urilist)
        {
            var request = manager.Runtime.Http.Get(uri.AbsoluteUri);
            DownloadHeaders.SetPreference(request);
            m_ContentRequests.Add(request);
        }
    }

    /// <summary>When set, only a body it accepts is stored; any other counts as a failed request.</summary>
    public Func<string, bool>? Accepts { get; init; }

    protected override void dispathContent() => StartPreferenceTransfers(Accepts);
}
