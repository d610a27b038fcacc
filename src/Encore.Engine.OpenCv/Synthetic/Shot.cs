namespace Encore.Engine.Vision.Synthetic;

/// <summary>
/// Where the picture is in one frame of a made-up camera video, in OpenCV's camera space (metres, y down): its
/// centre, and its turn about its own horizontal axis (tilt), vertical axis (yaw) and normal (roll), in degrees.
/// </summary>
public readonly record struct PicturePlacement(double X, double Y, double Z, double Tilt = 0, double Yaw = 0, double Roll = 0);

/// <summary>What spoils one frame: motion blur (length in pixels, direction in degrees), noise, light, a hand over the picture.</summary>
public sealed record FrameEffects(double BlurPixels = 0, double BlurDegrees = 0, double NoiseSigma = 0, double Gain = 1, double Bias = 0, double Occlusion = 0);

/// <summary>
/// One run of frames of a made-up camera video: a name for reports, its length, and per frame (by its progress from
/// 0 to 1 through the shot) where the picture is (null: out of the picture) and what spoils the frame.
/// </summary>
public sealed record Shot(string Name, int Frames, int Background, Func<double, PicturePlacement?> Placement, Func<double, FrameEffects>? Effects = null);
