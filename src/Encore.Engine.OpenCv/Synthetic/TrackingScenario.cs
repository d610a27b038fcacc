namespace Encore.Engine.Vision.Synthetic;

/// <summary>
/// The camera video the tracker is measured on: no picture at first, then the picture coming into view, drifting,
/// tilting up to 60°, shrinking to a fifth of the frame and growing back to all of it, swept fast with motion blur,
/// under noise and changing light, half hidden by a hand, leaving the frame and coming back.
/// </summary>
public static class TrackingScenario
{
    public const string Empty = "empty";
    public const string Enter = "enter";
    public const string Drift = "drift";
    public const string Tilt = "tilt";
    public const string Yaw = "yaw";
    public const string Scale = "scale";
    public const string Fast = "fast";
    public const string Light = "light";
    public const string Hand = "hand";
    public const string Leave = "leave";
    public const string Away = "away";
    public const string Return = "return";

    /// <summary>Frames of <see cref="Away"/>: longer than the tracker's wait before it counts a picture as gone.</summary>
    public const int AwayFrames = 60;

    public static IReadOnlyList<Shot> Shots(CoverVideo video)
    {
        var camera = video.Camera;
        // The picture's height as a share of the frame's, its centre at pixel (u, v), and its turn.
        PicturePlacement At(double share, double u, double v, double tilt = 0, double yaw = 0, double roll = 0)
        {
            var z = video.DistanceFor(share);
            return new PicturePlacement(z * (u - camera.Cx) / camera.Fx, z * (v - camera.Cy) / camera.Fy, z, tilt, yaw, roll);
        }
        double Lerp(double a, double b, double t) => a + (b - a) * t;
        double Wave(double t) => Math.Sin(Math.PI * t);
        double w = camera.Width, h = camera.Height;
        return
        [
            new Shot(Empty, 40, 0, _ => null),
            new Shot(Enter, 20, 1, t => At(0.5, Lerp(-0.3 * w, 0.5 * w, t), 0.5 * h)),
            new Shot(Drift, 30, 1, t => At(0.5 + 0.05 * Wave(t), 0.5 * w + 40 * Math.Sin(2 * Math.PI * t), 0.5 * h + 25 * Math.Cos(2 * Math.PI * t), roll: 15 * Wave(t))),
            new Shot(Tilt, 40, 1, t => At(0.55, 0.5 * w, 0.5 * h, tilt: 60 * Wave(t))),
            new Shot(Yaw, 30, 2, t => At(0.55, 0.5 * w, 0.5 * h, yaw: -60 * Wave(t), roll: -20 * Wave(t))),
            new Shot(Scale, 60, 2, t => At(Lerp(0.6, 0.2, Wave(t)) + (t > 0.5 ? 0.4 * (t - 0.5) * 2 * (t - 0.5) * 2 : 0), 0.5 * w, 0.5 * h, tilt: 20 * Wave(t))),
            new Shot(Fast, 30, 0, t => At(0.45, 0.5 * w + 0.3 * w * Math.Sin(4 * Math.PI * t), 0.5 * h, tilt: 15),
                t => new FrameEffects(BlurPixels: 14 * Math.Abs(Math.Cos(4 * Math.PI * t)), BlurDegrees: 0)),
            new Shot(Light, 30, 0, t => At(0.5, 0.5 * w, 0.5 * h, tilt: 25, yaw: 10),
                t => new FrameEffects(NoiseSigma: 10, Gain: Lerp(0.45, 1.4, t), Bias: Lerp(-10, 20, t))),
            new Shot(Hand, 30, 1, t => At(0.5, 0.5 * w, 0.5 * h, tilt: 10), t => new FrameEffects(Occlusion: Lerp(0.2, 0.4, t))),
            new Shot(Leave, 15, 1, t => At(0.5, Lerp(0.5 * w, 1.5 * w, t), 0.5 * h)),
            new Shot(Away, AwayFrames, 1, _ => null),
            new Shot(Return, 30, 2, t => At(0.5, Lerp(-0.4 * w, 0.5 * w, Math.Min(1, t * 1.5)), 0.45 * h, tilt: 20)),
        ];
    }
}
