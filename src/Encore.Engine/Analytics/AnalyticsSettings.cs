using Encore.Engine.Configuration;

namespace Encore.Engine.Analytics;

/// <summary>Settings read by the analytics service.</summary>
public static class AnalyticsSettings
{
    /// <summary>Analytics on or off.</summary>
    public const string Enabled = "analytics.enabled";

    /// <summary>Where analytics lines are posted; empty keeps them local.</summary>
    public const string CollectorUrl = "analytics.collectorUrl";

    /// <summary>
    /// The collector is the content service, so a post carries the content service's token. The app's layer
    /// defines that setting; without it the token reads "".
    /// </summary>
    public const string CollectorToken = "api.accessToken";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(Enabled, "true") { Check = SettingChecks.Flag },
        new(CollectorUrl, "") { Check = SettingChecks.EmptyOr(SettingChecks.HttpUrl) },
    ];
}
