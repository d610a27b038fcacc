using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.AR.Cameras;
using Encore.Engine.Vision.Synthetic;
using Encore.Engine.Vision.Tracking;

namespace Encore.Engine.Vision.Tests;

/// <summary>What the tracker reported on each frame of a made-up video, beside the truth.</summary>
public sealed record TrackedFrame(int Index, string Shot, Vector2[]? Truth, bool WhollyInView, ImageObservation? Seen)
{
    /// <summary>Mean distance in pixels of the corners the tracked pose projects to from the true corners; null unless tracked and wholly in view.</summary>
    public double? CornerError => Seen is { State: TrackingState.Tracking } seen && Truth is { } truth && WhollyInView
        ? Enumerable.Range(0, 4).Average(i => Vector2.Distance(PlanarPose.Project(seen.CameraPose, Cover.Size, Cover.Camera)[i], truth[i]))
        : null;
}

internal static class TrackedRun
{
    /// <summary>Runs a tracker of the cover over the shots, at 30 frames a second.</summary>
    public static List<TrackedFrame> Of(Func<CoverVideo, IReadOnlyList<Shot>> shots, TrackerOptions? options = null)
    {
        using var picture = Cover.Picture();
        using var video = new CoverVideo(picture, Cover.Size, Cover.Camera);
        using var tracker = new ImageTracker(CameraModel.FromFieldOfView(Cover.FieldOfView), options);
        Assert.True(tracker.AddTarget(Cover.Name, Cover.Size, picture, out var error), error);
        var run = new List<TrackedFrame>();
        foreach (var frame in video.Frames(shots(video)))
            using (frame)
            {
                var seen = tracker.Track(frame.Image, frame.Index / 30.0);
                run.Add(new TrackedFrame(frame.Index, frame.Shot, frame.Corners, frame.WhollyInView, seen.SingleOrDefault()));
            }
        return run;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        Assert.NotEmpty(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

/// <summary>The standard video tracked once for all the tests that read it.</summary>
public sealed class ScenarioRun
{
    public List<TrackedFrame> Frames { get; } = TrackedRun.Of(TrackingScenario.Shots);
}
