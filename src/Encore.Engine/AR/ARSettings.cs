using Encore.Engine.AR.Simulation;
using Encore.Engine.Configuration;

namespace Encore.Engine.AR;

/// <summary>Settings read by the simulated AR layer.</summary>
public static class ARSettings
{
    /// <summary>Simulated AR availability: <c>ready</c>, <c>unsupported</c>, <c>needs-install</c> or <c>checking</c>.</summary>
    public const string Support = "ar.support";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(Support, "ready") { Check = value => ARSupportSetting.TryParse(value, out _) ? null : ARSupportSetting.Expected },
        new(ScriptedInput.SettingKey, "") { Check = SettingChecks.EmptyOr(SettingChecks.Flag) },
    ];
}
