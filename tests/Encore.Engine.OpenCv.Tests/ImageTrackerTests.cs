/*
 * Measures how well ImageTracker finds and follows a drawn cover, by comparing its reports with
 * the true corners that CoverVideo supplies. Tests about the standard video read Frames, which
 * xUnit builds once through the ScenarioRun fixture and shares between them, so a test must not
 * change that list. The others call TrackedRun.Of with short videos of their own, which gives them
 * a fresh tracker. In a TrackedFrame, Truth is null where the cover is out of view and Seen is
 * null where the tracker reports nothing.
 */
using Encore.Engine.AR;
using Encore.Engine.Vision.Synthetic;
using Encore.Engine.Vision.Tracking;
using Xunit.Abstractions;

namespace Encore.Engine.Vision.Tests;

public sealed class ImageTrackerTests(ScenarioRun scenario, ITestOutputHelper output) : IClassFixture<ScenarioRun>
{
    private List<TrackedFrame> Frames => scenario.Frames;

    [Fact]
    public void The_median_corner_error_of_the_tracked_pose_is_at_most_two_pixels_and_most_frames_in_view_are_tracked()
    {
        foreach (var shot in Frames.GroupBy(f => f.Shot))
        {
            // CornerError is null on frames that are not tracked or not wholly in view, and OfType
            // drops those nulls, so the array's length doubles as the count of tracked frames.
            var errors = shot.Select(f => f.CornerError).OfType<double>().ToArray();
            var inView = shot.Count(f => f.WhollyInView);
            output.WriteLine($"{shot.Key,-7} in view {inView,3}  tracked {errors.Length,3}  median {(errors.Length > 0 ? TrackedRun.Median(errors) : double.NaN),5:F2} px  max {(errors.Length > 0 ? errors.Max() : double.NaN),6:F2} px");
        }
        var all = Frames.Select(f => f.CornerError).OfType<double>().ToArray();
        var median = TrackedRun.Median(all);
        output.WriteLine($"all: {all.Length} of {Frames.Count(f => f.WhollyInView)} frames in view tracked, median {median:F2} px");
        Assert.InRange(median, 0, 2);
        // At least 80% of the frames wholly in view must be tracked: with 200 of them, 160 pass
        // and 159 fail. Without this, a tracker that reported just its few best frames would pass
        // on the median alone.
        Assert.InRange(all.Length, 0.8 * Frames.Count(f => f.WhollyInView), Frames.Count);
        // Shots that only move, tilt, scale or change the light are tracked through, once past the cut into them.
        foreach (var shot in new[] { TrackingScenario.Drift, TrackingScenario.Tilt, TrackingScenario.Yaw, TrackingScenario.Scale, TrackingScenario.Light })
        {
            var frames = Frames.Where(f => f.Shot == shot && f.WhollyInView).Skip(2).ToArray();
            Assert.All(frames, f => Assert.NotNull(f.CornerError));
            Assert.InRange(TrackedRun.Median(frames.Select(f => f.CornerError!.Value)), 0, 2);
        }
    }

    [Theory]
    [InlineData(TrackingScenario.Enter)]
    [InlineData(TrackingScenario.Return)]
    public void A_cover_coming_into_view_is_added_within_three_frames_of_being_wholly_in_view(string shot)
    {
        var frames = Frames.Where(f => f.Shot == shot).ToArray();
        var whole = frames.First(f => f.WhollyInView).Index;
        var added = frames.First(f => f.Seen is not null).Index;
        output.WriteLine($"{shot}: first seen in part at {frames.First(f => f.Truth is not null).Index}, wholly at {whole}, added at {added}");
        // The cover may be added while still partly outside the frame, hence the negative bound:
        // if it is whole at frame 50, an addition from frame 30 to 53 passes.
        Assert.InRange(added - whole, -20, 3);
    }

    [Fact]
    public void A_cover_that_left_is_limited_then_removed_a_fixed_number_of_frames_after_it_was_last_seen()
    {
        var options = new TrackerOptions();
        var lastSeen = Frames.Last(f => f.Index < FirstOf(TrackingScenario.Away) && f.Seen?.State == TrackingState.Tracking).Index;
        // Single also checks that the None state is reported exactly once in the whole video,
        // since it throws on no match or on a second one.
        var removed = Frames.Single(f => f.Seen?.State == TrackingState.None);
        var lastInView = Frames.Last(f => f.Index < FirstOf(TrackingScenario.Away) && f.Truth is not null).Index;
        output.WriteLine($"last seen {lastSeen}, last in view {lastInView}, removed {removed.Index}");
        Assert.Equal(lastSeen + options.RemoveAfterFrames, removed.Index);
        Assert.All(Frames.Where(f => f.Index > lastSeen && f.Index < removed.Index), f => Assert.Equal(TrackingState.Limited, f.Seen?.State));
        // The cover can still be partly in view after tracking has stopped, so removal is also
        // held to come after the last frame that shows any of it.
        Assert.InRange(removed.Index - lastInView, 1, options.RemoveAfterFrames);
        Assert.All(Frames.Where(f => f.Index > removed.Index && f.Shot == TrackingScenario.Away), f => Assert.Null(f.Seen));
    }

    [Fact]
    public void Frames_without_the_cover_add_nothing()
    {
        Assert.All(Frames.TakeWhile(f => f.Truth is null), f => Assert.Null(f.Seen));
        // Every background, under noise, dim and bright light and blur.
        var clutter = TrackedRun.Of(_ => Enumerable.Range(0, 3).Select(background => new Shot("clutter", 40, background, _ => null,
            t => new FrameEffects(BlurPixels: 6 * t, NoiseSigma: 12, Gain: 0.5 + t, Bias: 10))).ToArray());
        Assert.All(clutter, f => Assert.Null(f.Seen));
    }

    [Fact]
    public void A_cover_seen_in_one_frame_only_is_not_added_and_one_seen_in_two_in_a_row_is()
    {
        IReadOnlyList<Shot> Flash(CoverVideo video, int frames) =>
        [
            new Shot("empty", 5, 0, _ => null),
            new Shot("cover", frames, 0, _ => new PicturePlacement(0, 0, video.DistanceFor(0.5))),
            new Shot("gone", 5, 0, _ => null),
        ];
        Assert.All(TrackedRun.Of(video => Flash(video, 1)), f => Assert.Null(f.Seen));
        var twice = TrackedRun.Of(video => Flash(video, 2));
        // Frames 0 to 4 are empty and 5 and 6 show the cover. It is added on its second frame, 6,
        // and is still reported through the empty frames 7 to 11.
        Assert.Equal([6, 7, 8, 9, 10, 11], twice.Where(f => f.Seen is not null).Select(f => f.Index));
    }

    [Fact]
    public void A_cover_found_afresh_in_a_frame_is_placed_as_exactly_as_one_followed_from_frame_to_frame()
    {
        // With AddAfterFrames at 1 a single frame is enough for a report, and without smoothing
        // the pose rests on that frame's measurement alone.
        var fresh = new TrackerOptions { AddAfterFrames = 1, Smoothing = false };
        // The tuples hold the picture's share of the frame, its tilt and its yaw. Each makes a
        // video of one frame, so no earlier frame can help the tracker.
        var errors = new[] { (0.5, 0.0, 0.0), (0.45, 35.0, 0.0), (0.7, 10.0, -40.0), (0.5, -30.0, 20.0), (0.6, 55.0, 10.0) }
            .Select(p => TrackedRun.Of(video => [new Shot("still", 1, 2, _ => new PicturePlacement(0.02, -0.01, video.DistanceFor(p.Item1), p.Item2, p.Item3))], fresh)
                .Single().CornerError)
            .ToArray();
        output.WriteLine($"corner errors of fresh finds: {string.Join(", ", errors.Select(e => e?.ToString("F2") ?? "-"))} px");
        Assert.All(errors, e => Assert.NotNull(e));
        Assert.InRange(TrackedRun.Median(errors.Select(e => e!.Value)), 0, 1);
    }

    private int FirstOf(string shot) => Frames.First(f => f.Shot == shot).Index;
}
