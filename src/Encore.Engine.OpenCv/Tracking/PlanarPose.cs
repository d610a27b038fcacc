using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.AR.Cameras;
using OpenCvSharp;

namespace Encore.Engine.Vision.Tracking;

/// <summary>
/// The pose of a flat picture of known size from where its corners are seen, and back. OpenCV's camera looks
/// along +z with y down; the engine's camera space has y up, and a tracked image's axes are x right, y out of the
/// picture and z towards its top edge.
/// </summary>
public static class PlanarPose
{
    /// <summary>The pose in the engine's camera space of a picture whose corners (top-left, top-right, bottom-right, bottom-left) are seen at <paramref name="corners"/>.</summary>
    public static Pose Solve(IReadOnlyList<Point2f> corners, System.Numerics.Vector2 size, CameraIntrinsics camera, double[] distortion)
    {
        float w = size.X / 2, h = size.Y / 2;
        Point3f[] model = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(model, corners, Matrix(camera), distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, out var r, out _);
        // Columns of the rotation in engine terms: picture x stays, picture up is OpenCV's -z, towards the top is -y;
        // every row's y flips with the camera's y.
        double Q(int row, int column)
        {
            var sign = row == 1 ? -1 : 1;
            return sign * column switch { 0 => r[row, 0], 1 => -r[row, 2], _ => -r[row, 1] };
        }
        var rotation = new Matrix4x4(
            (float)Q(0, 0), (float)Q(1, 0), (float)Q(2, 0), 0,
            (float)Q(0, 1), (float)Q(1, 1), (float)Q(2, 1), 0,
            (float)Q(0, 2), (float)Q(1, 2), (float)Q(2, 2), 0,
            0, 0, 0, 1);
        return new Pose(new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]), Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rotation)));
    }

    /// <summary>Where a picture of <paramref name="size"/> at <paramref name="pose"/> (engine camera space) shows its corners, without lens distortion.</summary>
    public static System.Numerics.Vector2[] Project(Pose pose, System.Numerics.Vector2 size, CameraIntrinsics camera)
    {
        float w = size.X / 2, h = size.Y / 2;
        Vector3[] local = [new(-w, 0, h), new(w, 0, h), new(w, 0, -h), new(-w, 0, -h)];
        return local.Select(p =>
        {
            var c = Vector3.Transform(p, pose.Rotation) + pose.Position;
            return new System.Numerics.Vector2((float)(camera.Fx * c.X / c.Z + camera.Cx), (float)(camera.Fy * -c.Y / c.Z + camera.Cy));
        }).ToArray();
    }

    /// <summary>The camera matrix of a pinhole model.</summary>
    public static double[,] Matrix(CameraIntrinsics camera) => new[,]
    {
        { camera.Fx, 0, camera.Cx },
        { 0, camera.Fy, camera.Cy },
        { 0, 0, 1 },
    };
}
