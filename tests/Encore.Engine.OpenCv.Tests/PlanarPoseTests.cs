/*
 * Checks PlanarPose by a round trip: CoverVideo gives the true corners of a placed picture, Solve
 * turns them into a pose and Project must bring that pose back onto the same corners. The
 * direction checks at the end pin the picture's axes as well.
 */
using System.Numerics;
using Encore.Engine.Vision.Synthetic;
using Encore.Engine.Vision.Tracking;
using OpenCvSharp;

namespace Encore.Engine.Vision.Tests;

public sealed class PlanarPoseTests
{
    [Theory]
    [InlineData(0.5, 0, 0, 0, 0)]
    [InlineData(0.3, 0.1, -0.05, 60, 0)]
    [InlineData(0.8, -0.05, 0.03, 10, -55)]
    [InlineData(0.25, 0, 0.02, 30, 30)]
    public void The_pose_from_the_corners_projects_back_onto_them_with_the_pictures_axes(double share, double x, double y, double tilt, double yaw)
    {
        // Plain grey is enough, because the corners come from the placement and no image matching
        // takes part.
        using var picture = new Mat(480, 480, MatType.CV_8UC3, Scalar.All(128));
        using var video = new CoverVideo(picture, Cover.Size, Cover.Camera);
        var shot = new Shot("pose", 1, 0, _ => new PicturePlacement(x, y, video.DistanceFor(share), tilt, yaw));
        using var frame = video.Frames([shot]).Single();
        var truth = frame.Corners!;

        // Five zero coefficients mean a lens without distortion.
        var pose = PlanarPose.Solve(truth.Select(c => new Point2f(c.X, c.Y)).ToArray(), Cover.Size, Cover.Camera, new double[5]);

        var projected = PlanarPose.Project(pose, Cover.Size, Cover.Camera);
        // Corners are compared index by index, so a pose that is turned by a quarter or mirrored
        // fails even though its outline matches.
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(truth[i], projected[i]) < 0.01f, $"corner {i}: {truth[i]} != {projected[i]}");
        // Up out of the printed side, towards the camera; forward towards the top edge, which is up in the frame.
        Assert.True(Vector3.Dot(pose.Up, -Vector3.Normalize(pose.Position)) > 0.2f, $"up {pose.Up}");
        Assert.True(pose.Forward.Y > 0.2f, $"forward {pose.Forward}");
        Assert.True(pose.Right.X > 0.2f, $"right {pose.Right}");
    }
}
