using System.Numerics;
using Encore.Engine.AR.Cameras;
using OpenCvSharp;

namespace Encore.Engine.Vision.Tests;

/// <summary>The album cover as shipped, and the camera the made-up videos are seen through.</summary>
internal static class Cover
{
    public const string Name = "AlbumCover";

    public static readonly Vector2 Size = new(0.3f, 0.3f);

    public const double FieldOfView = 60;

    public static readonly CameraIntrinsics Camera = CameraIntrinsics.FromHorizontalFieldOfView(640, 480, FieldOfView);

    public static string PicturePath => Path.Combine(AppContext.BaseDirectory, "Data/AR/AlbumCover.png");

    public static Mat Picture() => Cv2.ImRead(PicturePath, ImreadModes.Color);
}
