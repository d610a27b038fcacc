using Encore.Engine.Vision.Synthetic;
using Encore.Engine.Vision.Tracking;
using Xunit.Abstractions;

namespace Encore.Engine.Vision.Tests;

public sealed class SmoothingTests(ITestOutputHelper output)
{
    private static readonly TrackerOptions Raw = new() { Smoothing = false };

    [Fact]
    public void A_cover_held_still_under_noise_jitters_less_when_smoothed()
    {
        IReadOnlyList<Shot> Still(CoverVideo video) =>
        [
            new Shot("still", 45, 1, _ => At(video, 0.45, 0, 0, tilt: 25, yaw: 15), _ => new FrameEffects(NoiseSigma: 10, Gain: 0.8)),
        ];
        double smoothed = Jitter(TrackedRun.Of(Still)), raw = Jitter(TrackedRun.Of(Still, Raw));
        output.WriteLine($"corner jitter: raw {raw:F3} px, smoothed {smoothed:F3} px");
        Assert.InRange(smoothed, 0, 0.6 * raw);
    }

    [Fact]
    public void A_fast_move_is_followed_without_lag()
    {
        // Across the frame and back in a second: up to 25 pixels a frame.
        IReadOnlyList<Shot> Sweep(CoverVideo video) =>
        [
            new Shot("rest", 10, 0, _ => At(video, 0.45, 0, 0)),
            new Shot("sweep", 30, 0, t => At(video, 0.45, 0.25 * Math.Sin(2 * Math.PI * t), 0.05 * Math.Sin(4 * Math.PI * t))),
        ];
        double Error(List<TrackedFrame> run) => TrackedRun.Median(run.Where(f => f.Shot == "sweep").Select(f => f.CornerError).OfType<double>());
        double smoothed = Error(TrackedRun.Of(Sweep)), raw = Error(TrackedRun.Of(Sweep, Raw));
        output.WriteLine($"median corner error while sweeping: raw {raw:F2} px, smoothed {smoothed:F2} px");
        Assert.InRange(smoothed, 0, raw + 0.5);
    }

    // The picture's height as a share of the frame, its centre offset from the frame's by a share of its size.
    private static PicturePlacement At(CoverVideo video, double share, double dx, double dy, double tilt = 0, double yaw = 0)
    {
        var z = video.DistanceFor(share);
        var camera = video.Camera;
        return new PicturePlacement(z * dx * camera.Width / camera.Fx, z * dy * camera.Height / camera.Fy, z, tilt, yaw);
    }

    // How far each corner strays from its mean over the still frames (root mean square, pixels).
    private static double Jitter(List<TrackedFrame> run)
    {
        var corners = run.Skip(10).Select(f => f.Seen!.Corners).ToArray();
        Assert.NotEmpty(corners);
        var sum = 0.0;
        for (var i = 0; i < 4; i++)
        {
            var mean = corners.Aggregate(System.Numerics.Vector2.Zero, (a, c) => a + c[i]) / corners.Length;
            sum += corners.Sum(c => System.Numerics.Vector2.DistanceSquared(c[i], mean));
        }
        return Math.Sqrt(sum / (4 * corners.Length));
    }
}
