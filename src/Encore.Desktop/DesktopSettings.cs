using Encore.App;
using Encore.Engine.Configuration;
using Encore.Engine.Vision;

namespace Encore.Desktop;

/// <summary>The desktop's own settings, and the catalog of everything the desktop runs.</summary>
public static class DesktopSettings
{
    /// <summary>Whether the desktop starts the embedded content server and points the settings at it.</summary>
    public const string ServerEmbedded = "server.embedded";

    /// <summary>
    /// An S3-compatible endpoint (<c>http://127.0.0.1:PORT</c>) that the embedded server's host map sends the
    /// bucket's virtual-hosted name to; empty: the embedded server serves the bucket too.
    /// </summary>
    public const string BucketEndpoint = "bucket.endpoint";

    /// <summary>Folder where the desktop keeps the written versions of the demo content; empty: one in the temporary folder.</summary>
    public const string DemoContentCache = "demo.contentCache";

    /// <summary>The seed of a script's <c>explore</c> step; empty: a new random seed each run, printed as it starts.</summary>
    public const string ExploreSeed = "explore.seed";

    /// <summary>This layer's settings.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(ServerEmbedded, "true") { Check = SettingChecks.Flag },
        new(BucketEndpoint, "") { Check = SettingChecks.EmptyOr(LoopbackHttpUrl) },
        new(DemoContentCache, ""),
        new(ExploreSeed, "") { Check = SettingChecks.EmptyOr(SettingChecks.WholeNumber) },
    ];

    /// <summary>The engine's, the app's, the real camera's and the desktop's settings.</summary>
    public static SettingCatalog Catalog { get; } = AppSettings.Catalog.With(VisionSettings.Definitions).With(Definitions);

    // The host map reaches loopback addresses only, so an endpoint it sends a host to is one of them.
    private static string? LoopbackHttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback && uri.AbsolutePath == "/"
            && System.Net.IPAddress.TryParse(uri.Host, out _)
            ? null
            : "an http URL of a loopback address and port, such as http://127.0.0.1:9000";
}
