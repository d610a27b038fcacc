using System.Numerics;
using OpenCvSharp;

namespace Encore.Engine.Vision.Tracking;

/// <summary>A picture to find in camera frames: its features, measured once at a working size, and its physical size.</summary>
internal sealed class ReferencePicture : IDisposable
{
    /// <summary>The longer side of the picture as its features are measured, in pixels.</summary>
    public const int WorkingSide = 480;

    private ReferencePicture(string name, Vector2 size, Mat grey, KeyPoint[] keyPoints, Mat descriptors, Point2f[] corners)
    {
        Grey = grey;
        TrackPoints = Cv2.GoodFeaturesToTrack(grey, 300, 0.01, 12, null!, 5, false, 0.04);
        Cv2.MeanStdDev(grey, out var mean, out var spread);
        Mean = mean.Val0;
        Spread = Math.Max(spread.Val0, 1);
        Name = name;
        Size = size;
        KeyPoints = keyPoints;
        Descriptors = descriptors;
        Corners = corners;
    }

    public string Name { get; }

    /// <summary>Width and height in metres.</summary>
    public Vector2 Size { get; }

    /// <summary>The picture in grey at its working size.</summary>
    public Mat Grey { get; }

    /// <summary>Corners of the picture's own detail, followed by optical flow when a first guess of its place is refined.</summary>
    public Point2f[] TrackPoints { get; }

    public double Mean { get; }

    public double Spread { get; }

    public KeyPoint[] KeyPoints { get; }

    public Mat Descriptors { get; }

    /// <summary>Top-left, top-right, bottom-right, bottom-left in the working picture's pixels.</summary>
    public Point2f[] Corners { get; }

    /// <summary>
    /// Measures a picture (8-bit BGR or grey): <paramref name="features"/> on it as it is and
    /// <paramref name="tiltedFeatures"/> on views of it tilted away (by 40° to each side, by 65° with its top or bottom
    /// farther), put back in the picture's own pixels, so that a picture held at a slant is found as well
    /// as one held square. Null with the reason when it shows too few features to be found.
    /// </summary>
    public static ReferencePicture? Measure(string name, Vector2 size, Mat picture, Feature2D features, Feature2D tiltedFeatures, out string? error)
    {
        using var grey = ToGrey(picture);
        var scale = (double)WorkingSide / Math.Max(grey.Width, grey.Height);
        var working = new Mat();
        Cv2.Resize(grey, working, new OpenCvSharp.Size(Math.Round(grey.Width * scale), Math.Round(grey.Height * scale)), 0, 0, InterpolationFlags.Area);
        var descriptors = new Mat();
        features.DetectAndCompute(working, null, out var keyPoints, descriptors);
        var all = new List<KeyPoint>(keyPoints);
        foreach (var view in TiltedViews(working.Width, working.Height))
        {
            using var tilted = new Mat();
            using var toView = Cv2.GetPerspectiveTransform(Square(working.Width, working.Height), view);
            using var back = toView.Inv().ToMat();
            Cv2.WarpPerspective(working, tilted, toView, working.Size());
            using var viewDescriptors = new Mat();
            tiltedFeatures.DetectAndCompute(tilted, null, out var viewPoints, viewDescriptors);
            if (viewPoints.Length == 0) continue;
            var inPicture = Cv2.PerspectiveTransform(viewPoints.Select(k => k.Pt), back);
            all.AddRange(viewPoints.Select((k, i) => new KeyPoint(inPicture[i], k.Size, k.Angle, k.Response, k.Octave, k.ClassId)));
            descriptors.PushBack(viewDescriptors);
        }
        keyPoints = all.ToArray();
        if (keyPoints.Length < 50)
        {
            descriptors.Dispose();
            working.Dispose();
            error = $"the picture of {name} shows only {keyPoints.Length} features; a tracked picture needs at least 50";
            return null;
        }
        error = null;
        return new ReferencePicture(name, size, working, keyPoints, descriptors, Square(working.Width, working.Height));
    }

    private static Point2f[] Square(float w, float h) => [new(0, 0), new(w, 0), new(w, h), new(0, h)];

    // The picture's corners seen with one edge tilted away, as from an arm's length: by 40° (that side shortened to
    // 85 %, the picture to cos 40°) to each side, and by 65° (75 %, cos 65°) with its top or bottom farther, as a
    // cover lying on a desk.
    private static IEnumerable<Point2f[]> TiltedViews(float w, float h)
    {
        foreach (var (near, far) in new[] { (0.77f, 0.85f), (0.42f, 0.75f) })
        {
            var inset = (1 - far) / 2;
            yield return [new(w * inset, h * (1 - near)), new(w * (1 - inset), h * (1 - near)), new(w, h), new(0, h)];
            yield return [new(0, 0), new(w, 0), new(w * (1 - inset), h * near), new(w * inset, h * near)];
            if (near < 0.5f) continue;
            yield return [new(w * (1 - near), h * inset), new(w, 0), new(w, h), new(w * (1 - near), h * (1 - inset))];
            yield return [new(0, 0), new(w * near, h * inset), new(w * near, h * (1 - inset)), new(0, h)];
        }
    }

    /// <summary>The picture in grey (a new Mat; the caller disposes it).</summary>
    public static Mat ToGrey(Mat picture)
    {
        var grey = new Mat();
        if (picture.Channels() == 1) picture.CopyTo(grey);
        else Cv2.CvtColor(picture, grey, picture.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    public void Dispose()
    {
        Descriptors.Dispose();
        Grey.Dispose();
    }
}
