namespace Encore.Engine.AR.Cameras;

/// <summary>
/// An open camera: frames are captured and tracked on threads of its own; the frame loop only reads the latest
/// tracked frame and never waits. Frames stay in memory; disposing closes the device.
/// </summary>
public interface IARCamera : IDisposable
{
    /// <summary>What was opened, for the log ("webcam 0", a file name).</summary>
    string Description { get; }

    /// <summary>The camera's pinhole model at the size of its frames.</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>The newest frame the tracker is done with, with what it found; null before the first.</summary>
    ARCameraFrame? Latest { get; }
}
