using Encore.Engine.Configuration;

namespace Encore.Engine.Platform;

/// <summary>Settings read by the platform layer (<see cref="AppInfo"/>, <see cref="AppDataLocation"/>).</summary>
public static class PlatformSettings
{
    /// <summary>
    /// The application identifier <see cref="AppInfo.BundleIdentifier"/> reads. The app's layer defines it (its
    /// default and check); without that definition it reads "".
    /// </summary>
    public const string BundleId = "app.bundleId";

    /// <summary><c>auto</c> (ask the network interfaces) or <c>none</c> (report no network).</summary>
    public const string NetReachable = "net.reachable";

    /// <summary>Development-build flag.</summary>
    public const string Development = "app.development";

    /// <summary>Overrides the per-user app data folder.</summary>
    public const string DataFolder = "app.dataFolder";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(NetReachable, "auto") { Check = value => Reachability.TryParse(value, out _) ? null : Reachability.Expected },
        new(Development, "false") { Check = SettingChecks.Flag },
        new(DataFolder, ""),
    ];
}
