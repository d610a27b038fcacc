using System.Numerics;
using Encore.Engine.AR.Cameras;
using OpenCvSharp;

namespace Encore.Engine.Vision.Synthetic;

/// <summary>One frame of a made-up camera video and the truth about it.</summary>
/// <param name="Index">Its place in the video, from 0.</param>
/// <param name="Shot">The name of the shot it belongs to.</param>
/// <param name="Image">8-bit BGR; owned by the caller.</param>
/// <param name="Corners">Where the picture's corners truly are (top-left, top-right, bottom-right, bottom-left); null when it is not in view.</param>
/// <param name="WhollyInView">Whether all four corners lie in the frame.</param>
/// <param name="Effects">What spoiled it.</param>
public sealed record SyntheticFrame(int Index, string Shot, Mat Image, Vector2[]? Corners, bool WhollyInView, FrameEffects Effects) : IDisposable
{
    public void Dispose() => Image.Dispose();
}

/// <summary>
/// Makes camera videos for testing the tracker without a camera: a picture warped onto cluttered backgrounds with
/// known homographies, placed by <see cref="Shot"/>s, with blur, noise, light changes and a hand over it. The same
/// seed makes the same frames.
/// </summary>
public sealed class CoverVideo : IDisposable
{
    private readonly Mat _picture;
    private readonly Vector2 _size;
    private readonly CameraIntrinsics _camera;
    private readonly Mat[] _backgrounds;
    private static readonly FrameEffects NoEffects = new();
    private readonly int _seed;

    /// <param name="picture">The picture (8-bit BGR), as printed.</param>
    /// <param name="size">Its printed width and height in metres.</param>
    /// <param name="camera">The camera the frames are seen through.</param>
    /// <param name="seed">Chooses the backgrounds and the noise.</param>
    public CoverVideo(Mat picture, Vector2 size, CameraIntrinsics camera, int seed = 7)
    {
        _picture = picture.Clone();
        _size = size;
        _camera = camera;
        _seed = seed;
        _backgrounds = Enumerable.Range(0, 3).Select(i => Clutter(camera.Width, camera.Height, new Random(seed * 31 + i))).ToArray();
    }

    /// <summary>The camera the frames are seen through (no lens distortion).</summary>
    public CameraIntrinsics Camera => _camera;

    /// <summary>The distance at which the picture's height is <paramref name="share"/> of the frame's height.</summary>
    public double DistanceFor(double share) => _camera.Fy * _size.Y / (share * _camera.Height);

    /// <summary>The frames of the shots, one after another.</summary>
    public IEnumerable<SyntheticFrame> Frames(IEnumerable<Shot> shots)
    {
        var index = 0;
        var random = new Random(_seed);
        foreach (var shot in shots)
            for (var i = 0; i < shot.Frames; i++)
            {
                var t = shot.Frames == 1 ? 0 : (double)i / (shot.Frames - 1);
                yield return Render(index++, shot, shot.Placement(t), shot.Effects?.Invoke(t) ?? NoEffects, random);
            }
    }

    private SyntheticFrame Render(int index, Shot shot, PicturePlacement? placement, FrameEffects effects, Random random)
    {
        var frame = _backgrounds[shot.Background % _backgrounds.Length].Clone();
        Vector2[]? corners = null;
        var whole = false;
        if (placement is { } p && Corners(p) is { } seen)
        {
            corners = seen;
            whole = seen.All(c => c.X >= 0 && c.Y >= 0 && c.X <= _camera.Width - 1 && c.Y <= _camera.Height - 1);
            float w = _picture.Width, h = _picture.Height;
            using var homography = Cv2.GetPerspectiveTransform(
                [new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h)],
                seen.Select(c => new Point2f(c.X, c.Y)).ToArray());
            Cv2.WarpPerspective(_picture, frame, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            if (effects.Occlusion > 0) Occlude(frame, seen, effects.Occlusion);
        }
        Spoil(frame, effects, random);
        return new SyntheticFrame(index, shot.Name, frame, corners, whole, effects);
    }

    // Where the corners are seen; null when the picture is behind the camera or edge-on.
    private Vector2[]? Corners(PicturePlacement p)
    {
        var rotation = Matrix4x4.CreateFromYawPitchRoll(Radians(p.Yaw), Radians(p.Tilt), Radians(p.Roll));
        float w = _size.X / 2, h = _size.Y / 2;
        Vector3[] model = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        var result = new Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var c = Vector3.Transform(model[i], rotation) + new Vector3((float)p.X, (float)p.Y, (float)p.Z);
            if (c.Z < 0.05f) return null;
            result[i] = new Vector2((float)(_camera.Fx * c.X / c.Z + _camera.Cx), (float)(_camera.Fy * c.Y / c.Z + _camera.Cy));
        }
        return result;
    }

    // A skin-coloured hand-sized block over one side of the picture, covering about that share of it.
    private static void Occlude(Mat frame, Vector2[] c, double share)
    {
        Vector2 Lerp(Vector2 a, Vector2 b, double t) => a + (b - a) * (float)t;
        Vector2 topRight = c[1], bottomRight = c[2];
        var topCut = Lerp(c[1], c[0], share);
        var bottomCut = Lerp(c[2], c[3], share);
        var block = new[] { topCut, topRight, bottomRight, bottomCut }.Select(v => new OpenCvSharp.Point((int)v.X, (int)v.Y)).ToArray();
        Cv2.FillConvexPoly(frame, block, new Scalar(120, 150, 205), LineTypes.AntiAlias);
    }

    private static void Spoil(Mat frame, FrameEffects effects, Random random)
    {
        if (effects.BlurPixels >= 2)
        {
            var length = (int)Math.Round(effects.BlurPixels) | 1;
            using var kernel = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
            var angle = Radians(effects.BlurDegrees);
            var centre = new Point2f(length / 2f, length / 2f);
            var half = new Point2f((float)(Math.Cos(angle) * length / 2), (float)(Math.Sin(angle) * length / 2));
            Cv2.Line(kernel, (centre - half).ToPoint(), (centre + half).ToPoint(), Scalar.All(1), 1, LineTypes.AntiAlias);
            kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / Math.Max(Cv2.Sum(kernel).Val0, 1e-6));
            Cv2.Filter2D(frame, frame, -1, kernel);
        }
        if (effects.Gain != 1 || effects.Bias != 0) frame.ConvertTo(frame, MatType.CV_8UC3, effects.Gain, effects.Bias);
        if (effects.NoiseSigma > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.SetTheRNG((ulong)random.Next());
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(effects.NoiseSigma));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    // A desk-like clutter of shapes, lines and grain: texture for false matches to try their luck on.
    private static Mat Clutter(int width, int height, Random random)
    {
        var background = new Mat(height, width, MatType.CV_8UC3, new Scalar(random.Next(60, 140), random.Next(60, 140), random.Next(60, 140)));
        Scalar Colour() => new(random.Next(256), random.Next(256), random.Next(256));
        for (var i = 0; i < 40; i++)
        {
            var x = random.Next(width);
            var y = random.Next(height);
            switch (random.Next(3))
            {
                case 0:
                    Cv2.Rectangle(background, new Rect(x, y, random.Next(10, 120), random.Next(10, 120)), Colour(), -1);
                    break;
                case 1:
                    Cv2.Circle(background, new OpenCvSharp.Point(x, y), random.Next(5, 60), Colour(), -1, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Line(background, new OpenCvSharp.Point(x, y), new OpenCvSharp.Point(random.Next(width), random.Next(height)), Colour(), random.Next(1, 4), LineTypes.AntiAlias);
                    break;
            }
        }
        for (var i = 0; i < 12; i++)
            Cv2.PutText(background, "ENCORE"[..random.Next(2, 6)] + random.Next(100), new OpenCvSharp.Point(random.Next(width), random.Next(height)),
                HersheyFonts.HersheySimplex, 0.4 + random.NextDouble(), Colour(), 2, LineTypes.AntiAlias);
        using var grain = new Mat(background.Size(), MatType.CV_8UC3);
        Cv2.SetTheRNG((ulong)random.Next());
        Cv2.Randu(grain, Scalar.All(0), Scalar.All(24));
        Cv2.Add(background, grain, background);
        return background;
    }

    private static float Radians(double degrees) => (float)(degrees * Math.PI / 180);

    public void Dispose()
    {
        _picture.Dispose();
        foreach (var background in _backgrounds) background.Dispose();
    }
}
