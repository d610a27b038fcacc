using Encore.Engine.AR.Simulation;
using Encore.Engine.Configuration;

namespace Encore.Engine.AR;

/// <summary>Settings read by the AR layer.</summary>
public static class ARSettings
{
    /// <summary>Simulated AR availability: <c>ready</c>, <c>unsupported</c>, <c>needs-install</c> or <c>checking</c>.</summary>
    public const string Support = "ar.support";

    /// <summary>
    /// What the AR layer looks through: <c>simulated</c> (the modelled room), <c>webcam</c> or <c>webcam:N</c> (a
    /// camera device), or the path of a video file or a folder of pictures played as the camera.
    /// </summary>
    public const string Camera = "ar.camera";

    /// <summary>The <see cref="Camera"/> value of the modelled room.</summary>
    public const string SimulatedCamera = "simulated";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(Support, "ready") { Check = value => ARSupportSetting.TryParse(value, out _) ? null : ARSupportSetting.Expected },
        new(Camera, SimulatedCamera) { Check = SettingChecks.NotBlank },
        new(ScriptedInput.SettingKey, "") { Check = SettingChecks.EmptyOr(SettingChecks.Flag) },
    ];
}
