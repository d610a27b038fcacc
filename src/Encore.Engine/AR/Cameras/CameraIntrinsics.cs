namespace Encore.Engine.AR.Cameras;

/// <summary>A pinhole camera: frame size and focal lengths and principal point in pixels (origin top-left, y down).</summary>
public readonly record struct CameraIntrinsics(int Width, int Height, double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Square pixels, the principal point in the middle, and the focal length that gives a horizontal field of view.</summary>
    public static CameraIntrinsics FromHorizontalFieldOfView(int width, int height, double degrees)
    {
        var focal = width / 2.0 / Math.Tan(degrees * Math.PI / 360);
        return new CameraIntrinsics(width, height, focal, focal, width / 2.0, height / 2.0);
    }

    /// <summary>The same camera at another frame size (a calibration at one resolution used at another).</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        double sx = (double)width / Width, sy = (double)height / Height;
        return new CameraIntrinsics(width, height, Fx * sx, Fy * sy, Cx * sx, Cy * sy);
    }
}
