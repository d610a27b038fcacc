using Encore.Engine.Configuration;

namespace Encore.Engine.AR;

/// <summary>What the simulated device answers to an availability check: the <c>ar.support</c> setting.</summary>
public enum ARSupport
{
    /// <summary>The check ends in Ready.</summary>
    Ready,

    /// <summary>The check ends in Unsupported.</summary>
    Unsupported,

    /// <summary>The check ends in NeedsInstall; after the installation the device is ready.</summary>
    NeedsInstall,

    /// <summary>The check ends still in CheckingAvailability; the state changes to Ready a while later.</summary>
    Checking,
}

internal static class ARSupportSetting
{
    public const string Expected = "ready, unsupported, needs-install or checking";

    /// <exception cref="SettingsException">The setting names no known outcome.</exception>
    public static ARSupport Read(Settings settings)
    {
        var setting = settings.Lookup(ARSettings.Support);
        return TryParse(setting.Value, out var support) ? support : throw Settings.Unusable(setting, Expected);
    }

    public static bool TryParse(string value, out ARSupport support)
    {
        (var known, support) = value.Trim().ToLowerInvariant() switch
        {
            "ready" => (true, ARSupport.Ready),
            "unsupported" => (true, ARSupport.Unsupported),
            "needs-install" => (true, ARSupport.NeedsInstall),
            "checking" => (true, ARSupport.Checking),
            _ => (false, ARSupport.Ready),
        };
        return known;
    }
}
