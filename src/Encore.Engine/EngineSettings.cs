using Encore.Engine.Analytics;
using Encore.Engine.AR;
using Encore.Engine.Configuration;
using Encore.Engine.Localization;
using Encore.Engine.Media;
using Encore.Engine.Networking;
using Encore.Engine.Platform;
using Encore.Engine.Video.Demo;

namespace Encore.Engine;

/// <summary>
/// The settings of the engine's layers. A program that runs more layers joins theirs onto this catalog
/// (<c>EngineSettings.Catalog.With(AppSettings.Definitions)</c>) and builds its <see cref="Settings"/> from it.
/// </summary>
public static class EngineSettings
{
    /// <summary>Every engine layer's settings.</summary>
    public static SettingCatalog Catalog { get; } = new(
    [
        .. NetworkSettings.Definitions,
        .. PlatformSettings.Definitions,
        .. ARSettings.Definitions,
        .. AnalyticsSettings.Definitions,
        .. MediaSettings.Definitions,
        .. LocalizationSettings.Definitions,
        new(VideoOnRawImageDemo.ClipSetting, ""),
    ]);
}
