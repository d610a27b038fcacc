namespace Encore.ContentServer.Hosting;

/// <summary>Settings of one content server instance.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder that holds the served content (see docs/content-server.md for its layout).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The access token every <c>/api/</c> request must carry as its <c>access_token</c> query parameter.</summary>
    public required string AccessToken { get; init; }

    /// <summary>
    /// When set, the only bucket served (from <c>buckets/&lt;name&gt;/</c>); when null, every folder under
    /// <c>buckets/</c> is a bucket.
    /// </summary>
    public string? BucketName { get; init; }

    /// <summary>Receives the server's log lines as (level, message); level is "info", "warning" or "error".</summary>
    public Action<string, string>? Log { get; init; }
}
