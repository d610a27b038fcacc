using System.Collections.Immutable;

namespace Encore.Engine.Configuration;

/// <summary>The settings the engine and the app know, with their defaults.</summary>
public static class KnownSettings
{
    /// <summary>Every known setting, in the order they are described.</summary>
    public static ImmutableArray<SettingDefinition> All { get; } =
    [
        new(SettingKeys.ApiBaseUrl, "", "API_BASEURL"),
        new(SettingKeys.ApiAccessToken, "", "ACCESS_TOKEN"),
        new(SettingKeys.AppBundleId, "com.encore.companion"),
        new(SettingKeys.BucketName, "", "BUCKET"),
        new(SettingKeys.NetHostMap, ""),
        new(SettingKeys.NetReachable, "auto"),
        new(SettingKeys.ArSupport, "ready"),
        new(SettingKeys.AppDevelopment, "false"),
        new(SettingKeys.ServerEmbedded, "true"),
        new(SettingKeys.AppDataFolder, ""),
        new(SettingKeys.AnalyticsEnabled, "true"),
        new(SettingKeys.AnalyticsCollectorUrl, ""),
    ];

    /// <summary>The definition of <paramref name="key"/>, or null for a key nobody declared.</summary>
    public static SettingDefinition? Find(string key)
    {
        foreach (var definition in All)
        {
            if (string.Equals(definition.Key, key, StringComparison.OrdinalIgnoreCase)) return definition;
        }
        return null;
    }
}
