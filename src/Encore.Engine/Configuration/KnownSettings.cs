/*
 * Holds the table of settings, each entry pairing a key with its default and, where needed, an
 * environment alias and a check. A check returns null to accept a value and otherwise a phrase
 * saying what was expected, so the private methods plug into the entries as delegates. Checks only
 * test: whatever they parse is thrown away and the value stays as it was. Find searches the same
 * table by key.
 */
using System.Collections.Immutable;
using Encore.Engine.AR;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Media;
using Encore.Engine.Networking;
using Encore.Engine.Platform;
using Encore.Engine.Video.Demo;

namespace Encore.Engine.Configuration;

/// <summary>The settings the engine and the app know, with their defaults and the checks of their values.</summary>
public static class KnownSettings
{
    /// <summary>Every known setting, in the order they are described.</summary>
    public static ImmutableArray<SettingDefinition> All { get; } =
    [
        new(SettingKeys.ApiBaseUrl, "", "API_BASEURL") { Check = EmptyOr(HttpUrl) },
        new(SettingKeys.ApiAccessToken, "", "ACCESS_TOKEN"),
        new(SettingKeys.AppBundleId, "com.encore.companion") { Check = NotBlank },
        new(SettingKeys.BucketName, "", "BUCKET"),
        new(SettingKeys.BucketEndpoint, "") { Check = EmptyOr(LoopbackHttpUrl) },
        new(SettingKeys.NetHostMap, "") { Check = HostMapEntries },
        new(SettingKeys.NetReachable, "auto") { Check = value => Reachability.TryParse(value, out _) ? null : Reachability.Expected },
        new(SettingKeys.ArSupport, "ready") { Check = value => ARSupportSetting.TryParse(value, out _) ? null : ARSupportSetting.Expected },
        new(SettingKeys.AppDevelopment, "false") { Check = Flag },
        new(SettingKeys.ServerEmbedded, "true") { Check = Flag },
        new(SettingKeys.AppDataFolder, ""),
        new(SettingKeys.AnalyticsEnabled, "true") { Check = Flag },
        new(SettingKeys.AnalyticsCollectorUrl, "") { Check = EmptyOr(HttpUrl) },
        new(MediaSettingKeys.Ffmpeg, ""),
        new(MediaSettingKeys.Ffprobe, ""),
        new(MediaSettingKeys.GalleryFolder, ""),
        new(ScriptedInput.SettingKey, "") { Check = EmptyOr(Flag) },
        new(SettingKeys.PlaybackDebugInfo, "false") { Check = Flag },
        new(SettingKeys.DemoProject, "") { Check = EmptyOr(WholeNumber) },
        new(SettingKeys.DemoContentCache, ""),
        new(VideoOnRawImageDemo.ClipSetting, ""),
    ];

    /// <summary>The definition of <paramref name="key"/>, or null for a key nobody declared.</summary>
    public static SettingDefinition? Find(string key)
    {
        // Scans in table order and stops at the first match, so of two keys differing only in case
        // the later one could not be found.
        foreach (var definition in All)
        {
            if (string.Equals(definition.Key, key, StringComparison.OrdinalIgnoreCase)) return definition;
        }
        return null;
    }

    /// <summary>
    /// Leaves the decision to the parser in Settings; an entry that must also allow an empty value
    /// wraps this in EmptyOr.
    /// </summary>
    private static string? Flag(string value) => Settings.TryParseFlag(value, out _) ? null : Settings.FlagExpected;

    private static string? WholeNumber(string value) => Settings.TryParseInt(value, out _) ? null : Settings.IntExpected;

    private static string? NotBlank(string value) => string.IsNullOrWhiteSpace(value) ? "a name that is not empty" : null;

    /// <summary>
    /// The scheme test is needed because file and ftp URIs are absolute too. Uri lower-cases the
    /// scheme, so HTTPS in capitals passes.
    /// </summary>
    private static string? HttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : "an absolute http or https URL";

    // The host map reaches loopback addresses only, so an endpoint it sends a host to is one of them.
    private static string? LoopbackHttpUrl(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback && uri.AbsolutePath == "/"
            && System.Net.IPAddress.TryParse(uri.Host, out _)
            ? null
            : "an http URL of a loopback address and port, such as http://127.0.0.1:9000";

    private static string? HostMapEntries(string value)
    {
        try
        {
            // Called only to see whether it throws. A FormatException becomes the phrase below,
            // while other exceptions reach the caller.
            HostMap.Parse(value);
            return null;
        }
        catch (FormatException invalid)
        {
            return "comma-separated host=127.0.0.1:port pairs (" + invalid.Message.TrimEnd('.') + ")";
        }
    }

    /// <summary>
    /// Lets the empty string pass without running the inner check; a value of spaces is not empty
    /// and still goes to it. With HttpUrl inside, "" gives null and "abc" gives "nothing or an
    /// absolute http or https URL".
    /// </summary>
    private static Func<string, string?> EmptyOr(Func<string, string?> check) =>
        value => value.Length == 0 ? null : check(value) is { } expected ? "nothing or " + expected : null;
}
