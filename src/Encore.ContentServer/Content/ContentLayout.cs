namespace Encore.ContentServer.Content;

/// <summary>Where each kind of content lives inside the content folder.</summary>
public sealed class ContentLayout
{
    public ContentLayout(string contentFolder)
    {
        Root = Path.GetFullPath(contentFolder);
    }

    /// <summary>Absolute path of the content folder.</summary>
    public string Root { get; }

    /// <summary>Application records, one <c>&lt;bundle id&gt;.json</c> per bundle identifier.</summary>
    public string AppsFolder => Path.Combine(Root, "apps");

    /// <summary>Catalogues: <c>&lt;app id&gt;/&lt;version&gt;.json</c> and <c>&lt;version&gt;.debug.json</c>.</summary>
    public string ProjectsFolder => Path.Combine(Root, "projects");

    /// <summary>Root of the storage host.</summary>
    public string StorageRoot => Path.Combine(Root, "storage");

    /// <summary>One folder per bucket, named by the bucket.</summary>
    public string BucketsFolder => Path.Combine(Root, "buckets");

    /// <summary>Download hits, one JSON line each.</summary>
    public string HitsLog => Path.Combine(Root, "hits.log");

    /// <summary>Analytics events, one JSON line each.</summary>
    public string AnalyticsLog => Path.Combine(Root, "analytics.log");
}
