using OpenCvSharp;

namespace Encore.Engine.Vision.Tracking;

/// <summary>
/// Sharpens a first guess of where a picture lies in a frame: the frame is warped back into the picture's own
/// shape through the guess, brought to the picture's brightness, and the picture's detail points are followed
/// into it by pyramidal optical flow; a homography fitted to the points that agree corrects the guess to a
/// fraction of a pixel. The same step follows the picture from one frame to the next, starting from the last
/// frame's homography, without feature matching.
/// </summary>
internal static class HomographyRefiner
{
    private static readonly Size Window = new(21, 21);

    /// <summary>The corrected homography (picture to frame), or null when too few points agree: the guess is off, or the picture is not there.</summary>
    public static Mat? Refine(ReferencePicture reference, Mat frameGrey, Mat guess, int minPoints)
    {
        using var rectified = new Mat();
        Cv2.WarpPerspective(frameGrey, rectified, guess, reference.Grey.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var seen = new Mat();
        Cv2.Threshold(rectified, seen, 0, 255, ThresholdTypes.Binary);
        if (Cv2.CountNonZero(seen) < rectified.Total() / 4) return null;
        Cv2.MeanStdDev(rectified, out var mean, out var spread, seen);
        var gain = reference.Spread / Math.Max(spread.Val0, 1);
        rectified.ConvertTo(rectified, -1, gain, reference.Mean - mean.Val0 * gain);

        var from = reference.TrackPoints;
        var to = new Point2f[from.Length];
        Cv2.CalcOpticalFlowPyrLK(reference.Grey, rectified, from, ref to, out var status, out _, Window, 3);
        var picture = new List<Point2f>();
        var flowed = new List<Point2f>();
        for (var i = 0; i < from.Length; i++)
        {
            if (status[i] == 0 || to[i].X < 0 || to[i].Y < 0 || to[i].X >= rectified.Width || to[i].Y >= rectified.Height) continue;
            picture.Add(from[i]);
            flowed.Add(to[i]);
        }
        if (picture.Count < minPoints) return null;
        var inFrame = Cv2.PerspectiveTransform(flowed, guess);
        using var inliers = new Mat();
        // Points that truly follow the picture are most of them, so few rounds find them; a wrong guess fails fast.
        var refined = Cv2.FindHomography(InputArray.Create(picture), InputArray.Create(inFrame), HomographyMethods.Ransac, 1.5, inliers, 200, 0.99);
        if (refined.Empty() || Cv2.CountNonZero(inliers) < Math.Max(minPoints, from.Length / 4))
        {
            refined.Dispose();
            return null;
        }
        return refined;
    }
}
