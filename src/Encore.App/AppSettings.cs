using Encore.Engine;
using Encore.Engine.Analytics;
using Encore.Engine.Configuration;
using Encore.Engine.Platform;

namespace Encore.App;

/// <summary>
/// The app's own settings. A new one gets a key here and a definition in <see cref="Definitions"/> (its default,
/// environment alias and check); docs/settings.md lists it.
/// </summary>
public static class AppSettings
{
    /// <summary>Base URL of the content service.</summary>
    public const string ApiBaseUrl = "api.baseUrl";

    /// <summary>Access token of the content service; the analytics collector is posted to with it too.</summary>
    public const string ApiAccessToken = AnalyticsSettings.CollectorToken;

    /// <summary>Application (bundle) identifier.</summary>
    public const string BundleId = PlatformSettings.BundleId;

    /// <summary>Name of the storage bucket holding the sequence files.</summary>
    public const string BucketName = "bucket.name";

    /// <summary>Every sequence player and its audio sync show their debug figures on the overlay.</summary>
    public const string PlaybackDebugInfo = "playback.debugInfo";

    /// <summary>What "MEER OVER HET ALBUM" opens: the app's own about page (<see cref="AboutPage"/>) or a web address.</summary>
    public const string AlbumUrl = "album.url";

    /// <summary>The value of <see cref="AlbumUrl"/> that opens the app's own about page.</summary>
    public const string AboutPage = "encore:about";

    /// <summary>This layer's settings.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(ApiBaseUrl, "", "API_BASEURL") { Check = SettingChecks.EmptyOr(SettingChecks.HttpUrl) },
        new(ApiAccessToken, "", "ACCESS_TOKEN"),
        new(BundleId, "com.encore.companion") { Check = SettingChecks.NotBlank },
        new(BucketName, "", "BUCKET"),
        new(AlbumUrl, AboutPage) { Check = value => value == AboutPage || SettingChecks.HttpUrl(value) is null ? null : AboutPage + " or an absolute http or https URL" },
        new(PlaybackDebugInfo, "false") { Check = SettingChecks.Flag },
        new(ProjectDemo.ProjectSetting, "") { Check = SettingChecks.EmptyOr(SettingChecks.WholeNumber) },
        new(ProjectDemo.StaySetting, "") { Check = SettingChecks.EmptyOr(SettingChecks.Flag) },
    ];

    /// <summary>The engine's settings and the app's.</summary>
    public static SettingCatalog Catalog { get; } = EngineSettings.Catalog.With(Definitions);
}
