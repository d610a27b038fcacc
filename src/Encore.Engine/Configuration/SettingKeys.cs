namespace Encore.Engine.Configuration;

/// <summary>Names of the settings the engine and the app read.</summary>
public static class SettingKeys
{
    /// <summary>Base URL of the content service.</summary>
    public const string ApiBaseUrl = "api.baseUrl";

    /// <summary>Access token of the content service.</summary>
    public const string ApiAccessToken = "api.accessToken";

    /// <summary>Application (bundle) identifier.</summary>
    public const string AppBundleId = "app.bundleId";

    /// <summary>Name of the storage bucket holding the sequence files.</summary>
    public const string BucketName = "bucket.name";

    /// <summary>
    /// An S3-compatible endpoint (<c>http://127.0.0.1:PORT</c>) that the embedded server's host map sends the
    /// bucket's virtual-hosted name to; empty: the embedded server serves the bucket too.
    /// </summary>
    public const string BucketEndpoint = "bucket.endpoint";

    /// <summary>Comma-separated <c>host=127.0.0.1:port</c> pairs that send a host name to a loopback address.</summary>
    public const string NetHostMap = "net.hostMap";

    /// <summary><c>auto</c> (ask the network interfaces) or <c>none</c> (report no network).</summary>
    public const string NetReachable = "net.reachable";

    /// <summary>Simulated AR availability: <c>ready</c>, <c>unsupported</c>, <c>needs-install</c> or <c>checking</c>.</summary>
    public const string ArSupport = "ar.support";

    /// <summary>Development-build flag.</summary>
    public const string AppDevelopment = "app.development";

    /// <summary>Whether the desktop starts the embedded content server and points the settings at it.</summary>
    public const string ServerEmbedded = "server.embedded";

    /// <summary>Overrides the per-user app data folder.</summary>
    public const string AppDataFolder = "app.dataFolder";

    /// <summary>Analytics on or off.</summary>
    public const string AnalyticsEnabled = "analytics.enabled";

    /// <summary>Where analytics lines are posted; empty keeps them local.</summary>
    public const string AnalyticsCollectorUrl = "analytics.collectorUrl";

    /// <summary>Every sequence player and its audio sync show their debug figures on the overlay.</summary>
    public const string PlaybackDebugInfo = "playback.debugInfo";

    /// <summary>Folder where the desktop keeps the written versions of the demo content; empty: one in the temporary folder.</summary>
    public const string DemoContentCache = "demo.contentCache";

    /// <summary>In the project demo scene: the catalogue id of the project to download, open and close.</summary>
    public const string DemoProject = "demo.project";
}
