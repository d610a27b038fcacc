using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.AR.Cameras;
using OpenCvSharp;

namespace Encore.Engine.Vision.Tracking;

/// <summary>
/// Finds reference pictures in camera frames: ORB features of the frame matched to each picture's (nearest two,
/// ratio test), a RANSAC homography that maps the picture's corners into the frame, a check that they make a
/// plausible quad, the corners smoothed, and the pose from the picture's physical size and the camera's
/// intrinsics. Each frame reports every picture that is added (seen in <see cref="TrackerOptions.AddAfterFrames"/>
/// frames in a row), still followed (tracking, or limited while missed) or just gone (state None, once). Used by
/// one thread at a time.
/// </summary>
public sealed class ImageTracker : IDisposable
{
    // Features of the picture this close together (working pixels) describe one spot.
    private const double SameSpotPixels = 6;

    private readonly TrackerOptions _options;
    private readonly ORB _orb;
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly List<Target> _targets = new();
    private readonly CameraModel _lens;
    private readonly double[] _distortion;
    private CameraIntrinsics _camera;

    public ImageTracker(CameraModel lens, TrackerOptions? options = null)
    {
        _options = options ?? new TrackerOptions();
        _lens = lens;
        _distortion = lens.Distortion;
        _orb = ORB.Create(_options.FrameCandidates, nLevels: 6, fastThreshold: 8);
    }

    /// <summary>Adds a picture to look for; false, with the reason, when it shows too few features.</summary>
    public bool AddTarget(string name, Vector2 size, Mat picture, out string? error)
    {
        // Many levels: the picture may fill a fifth of the frame or all of it.
        using var referenceOrb = ORB.Create(_options.ReferenceFeatures, nLevels: 12);
        using var tiltedOrb = ORB.Create(_options.ReferenceFeatures / 4, nLevels: 12);
        var reference = ReferencePicture.Measure(name, size, picture, referenceOrb, tiltedOrb, out error);
        if (reference is null) return false;
        _targets.Add(new Target(reference));
        return true;
    }

    /// <summary>Looks for every picture in one 8-bit BGR (or grey) frame captured at <paramref name="seconds"/>.</summary>
    public IReadOnlyList<ImageObservation> Track(Mat frame, double seconds)
    {
        if (frame.Width != _camera.Width || frame.Height != _camera.Height) _camera = _lens.At(frame.Width, frame.Height);
        using var grey = ReferencePicture.ToGrey(frame);
        using var features = new FrameFeatures(_orb, grey, _options.FrameFeatures);
        var found = new List<ImageObservation>();
        foreach (var target in _targets)
        {
            var homography = Follow(target, grey, features);
            target.Previous?.Dispose();
            target.Previous = target.Homography;
            target.Homography = homography;
            var corners = homography is null ? null : Cv2.PerspectiveTransform(target.Reference.Corners, homography);
            if (target.Step(corners, seconds, _options, _camera, _distortion) is { } seen) found.Add(seen);
        }
        return found;
    }

    // Where the picture lies in this frame: followed from where its motion over the last two frames puts it, or
    // from where it was, else found by its features; null when it is not seen (or not as a plausible quad).
    private Mat? Follow(Target target, Mat grey, FrameFeatures features)
    {
        var reference = target.Reference;
        if (target.Homography is { } last)
        {
            using var predicted = target.Previous is { } before ? Predict(last, before) : last.Clone();
            if (Plausible(HomographyRefiner.Refine(reference, grey, predicted, _options.MinInliers), reference, grey) is { } followed) return followed;
        }
        using var guess = Locate(reference, features.KeyPoints, features.Descriptors);
        // A guess that is no plausible view of the picture is not worth refining.
        if (guess is null || !PlausibleQuad(Cv2.PerspectiveTransform(reference.Corners, guess), grey.Size())) return null;
        return Plausible(HomographyRefiner.Refine(reference, grey, guess, _options.MinInliers), reference, grey);
    }

    // The last frame's motion once more: (last · before⁻¹) · last.
    private static Mat Predict(Mat last, Mat before)
    {
        using var inverse = new Mat();
        Cv2.Invert(before, inverse);
        using var motion = new Mat();
        Cv2.Gemm(last, inverse, 1, new Mat(), 0, motion);
        var predicted = new Mat();
        Cv2.Gemm(motion, last, 1, new Mat(), 0, predicted);
        return predicted;
    }

    private static Mat? Plausible(Mat? homography, ReferencePicture reference, Mat grey)
    {
        if (homography is null) return null;
        if (PlausibleQuad(Cv2.PerspectiveTransform(reference.Corners, homography), grey.Size())) return homography;
        homography.Dispose();
        return null;
    }

    // A first guess of the picture's homography from feature matches, or null when they explain no view of it.
    private Mat? Locate(ReferencePicture reference, KeyPoint[] keyPoints, Mat descriptors)
    {
        if (keyPoints.Length < _options.MinGuessInliers) return null;
        // The ratio test compares the best match with the best one elsewhere on the picture: the picture's tilted
        // views describe the same spot several times, and those must not count as rivals.
        var candidates = _matcher.KnnMatch(descriptors, reference.Descriptors, 3);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        foreach (var nearest in candidates)
        {
            if (nearest.Length == 0) continue;
            var best = reference.KeyPoints[nearest[0].TrainIdx].Pt;
            var rivals = nearest.Skip(1).Where(m => reference.KeyPoints[m.TrainIdx].Pt.DistanceTo(best) > SameSpotPixels).Take(1).ToArray();
            if (rivals.Length > 0 && nearest[0].Distance > 0.8f * rivals[0].Distance) continue;
            from.Add(best);
            to.Add(keyPoints[nearest[0].QueryIdx].Pt);
        }
        if (from.Count < _options.MinGuessInliers) return null;
        using var inliers = new Mat();
        // A bounded search: a guess whose matches are mostly wrong is not worth finding (it costs tens of milliseconds).
        var homography = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, _options.RansacPixels, inliers, 500, 0.99);
        if (!homography.Empty() && Cv2.CountNonZero(inliers) >= _options.MinGuessInliers) return homography;
        homography.Dispose();
        return null;
    }

    // Convex and the right way round, not a sliver, and neither tiny nor far larger than the frame.
    internal static bool PlausibleQuad(Point2f[] c, OpenCvSharp.Size frame)
    {
        // Every corner turns the way the picture's own corners do (clockwise on screen): convex, neither folded nor mirrored.
        for (var i = 0; i < 4; i++)
        {
            Point2f a = c[i], b = c[(i + 1) % 4], d = c[(i + 2) % 4];
            if ((b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X) <= 0) return false;
        }
        var area = Math.Abs(Cv2.ContourArea(c));
        double frameArea = frame.Width * frame.Height;
        if (area < 0.004 * frameArea || area > 4 * frameArea) return false;
        var sides = Enumerable.Range(0, 4).Select(i => Distance(c[i], c[(i + 1) % 4])).ToArray();
        return sides.Min() > 0.12 * sides.Max();
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    public void Dispose()
    {
        foreach (var target in _targets)
        {
            target.Reference.Dispose();
            target.Homography?.Dispose();
            target.Previous?.Dispose();
        }
        _orb.Dispose();
        _matcher.Dispose();
    }

    // One picture's run of sightings and misses, and its smoothed corners.
    private sealed class Target
    {
        private readonly CornerFilter _filter = new();
        private int _seenInRow;
        private int _missedInRow;
        private bool _present;
        private ImageObservation? _last;

        public Target(ReferencePicture reference) => Reference = reference;

        public ReferencePicture Reference { get; }

        /// <summary>Picture to frame in the last frame; null when it was not seen there.</summary>
        public Mat? Homography { get; set; }

        /// <summary>Picture to frame in the frame before the last; null when it was not seen there.</summary>
        public Mat? Previous { get; set; }

        public ImageObservation? Step(Point2f[]? corners, double seconds, TrackerOptions options, CameraIntrinsics camera, double[] distortion)
        {
            if (corners is null)
            {
                _seenInRow = 0;
                _missedInRow++;
                if (!_present) return null;
                if (_missedInRow >= options.RemoveAfterFrames)
                {
                    _present = false;
                    return _last! with { State = TrackingState.None };
                }
                return _last = _last! with { State = TrackingState.Limited };
            }
            // Seen again after a miss: it may have moved far meanwhile, so its old corners are no guide.
            if (_missedInRow > 0) _filter.Reset();
            _missedInRow = 0;
            _seenInRow++;
            var smoothed = options.Smoothing ? _filter.Filter(corners, seconds) : corners;
            if (!_present && _seenInRow < options.AddAfterFrames) return null;
            _present = true;
            var pose = PlanarPose.Solve(smoothed, Reference.Size, camera, distortion);
            return _last = new ImageObservation(Reference.Name, TrackingState.Tracking, pose, Reference.Size,
                smoothed.Select(p => new Vector2(p.X, p.Y)).ToArray());
        }
    }
}
