using System.Text.Json;
using System.Text.Json.Serialization;
using Encore.Engine.AR.Cameras;

namespace Encore.Engine.Vision;

/// <summary>
/// A camera's lens, whatever size its frames turn out to be: a horizontal field of view (square pixels, centred),
/// or a chessboard calibration at one size with its lens distortion, scaled to the frames' size.
/// </summary>
public sealed class CameraModel
{
    private readonly double _fieldOfView;
    private readonly CameraCalibration? _calibration;

    private CameraModel(double fieldOfView, CameraCalibration? calibration)
    {
        _fieldOfView = fieldOfView;
        _calibration = calibration;
    }

    /// <summary>OpenCV's distortion coefficients (k1, k2, p1, p2, k3); zeros without a calibration.</summary>
    public double[] Distortion => _calibration?.Distortion ?? new double[5];

    public static CameraModel FromFieldOfView(double horizontalDegrees) => new(horizontalDegrees, null);

    public static CameraModel FromCalibration(CameraCalibration calibration) => new(0, calibration);

    /// <summary>The pinhole model for frames of this size.</summary>
    public CameraIntrinsics At(int width, int height) => _calibration is { } c
        ? new CameraIntrinsics(c.Width, c.Height, c.Fx, c.Fy, c.Cx, c.Cy).ScaledTo(width, height)
        : CameraIntrinsics.FromHorizontalFieldOfView(width, height, _fieldOfView);

    public override string ToString() => _calibration is { } c
        ? $"calibrated at {c.Width}x{c.Height} (fx {c.Fx:F1}, fy {c.Fy:F1})"
        : $"a {_fieldOfView:0.#}° horizontal field of view";
}

/// <summary>What the calibration command measured, as stored in its JSON file.</summary>
public sealed record CameraCalibration(
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("fx")] double Fx,
    [property: JsonPropertyName("fy")] double Fy,
    [property: JsonPropertyName("cx")] double Cx,
    [property: JsonPropertyName("cy")] double Cy,
    [property: JsonPropertyName("distortion")] double[] Distortion,
    [property: JsonPropertyName("rmsPixels")] double RmsPixels)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Reads a calibration file; a file that is not one fails naming it.</summary>
    /// <exception cref="InvalidDataException">The file holds no usable calibration.</exception>
    public static CameraCalibration Load(string path)
    {
        CameraCalibration? calibration;
        try
        {
            calibration = JsonSerializer.Deserialize<CameraCalibration>(File.ReadAllText(path));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path} is not a camera calibration: {ex.Message}", ex);
        }
        if (calibration is null || calibration.Width <= 0 || calibration.Height <= 0 || calibration.Fx <= 0 || calibration.Fy <= 0
            || calibration.Distortion is null || calibration.Distortion.Length is not (4 or 5 or 8 or 12 or 14))
            throw new InvalidDataException($"{path} is not a camera calibration: it needs width, height, fx, fy, cx, cy and 4, 5, 8, 12 or 14 distortion coefficients");
        return calibration;
    }

    /// <summary>Writes the calibration beside nothing else: a new file, or a complete replacement of the old one.</summary>
    public void Save(string path)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(this, Indented));
        File.Move(temporary, path, overwrite: true);
    }
}
