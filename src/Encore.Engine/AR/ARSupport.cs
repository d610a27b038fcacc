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
    /// <exception cref="SettingsException">The setting names no known outcome.</exception>
    public static ARSupport Read(Settings settings)
    {
        var setting = settings.Lookup(SettingKeys.ArSupport);
        return setting.Value.Trim().ToLowerInvariant() switch
        {
            "ready" => ARSupport.Ready,
            "unsupported" => ARSupport.Unsupported,
            "needs-install" => ARSupport.NeedsInstall,
            "checking" => ARSupport.Checking,
            _ => throw new SettingsException(
                $"Setting {SettingKeys.ArSupport} has the value \"{setting.Value}\" from {setting.Origin}; expected ready, unsupported, needs-install or checking"),
        };
    }
}
