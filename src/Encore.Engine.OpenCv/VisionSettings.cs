using System.Globalization;
using Encore.Engine.Configuration;

namespace Encore.Engine.Vision;

/// <summary>Settings of the real-camera layer (the camera itself is chosen by the AR layer's <c>ar.camera</c>).</summary>
public static class VisionSettings
{
    /// <summary>The camera's horizontal field of view in degrees, used while no calibration is given.</summary>
    public const string FieldOfView = "ar.cameraFieldOfView";

    /// <summary>A calibration file (written by the calibration command); empty: the field of view decides.</summary>
    public const string Calibration = "ar.cameraCalibration";

    /// <summary>Frames per second at which a folder of pictures is played as the camera.</summary>
    public const string FolderFramesPerSecond = "ar.cameraFolderFps";

    /// <summary>This layer's settings, for the engine's catalog.</summary>
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        new(FieldOfView, "60") { Check = Between(20, 150) },
        new(Calibration, ""),
        new(FolderFramesPerSecond, "30") { Check = Between(1, 240) },
    ];

    /// <summary>A number setting's value.</summary>
    public static double GetNumber(Settings settings, string key) =>
        double.Parse(settings.GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Func<string, string?> Between(double low, double high) => value =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && number >= low && number <= high
            ? null
            : $"a number from {low} to {high}";
}
