using System.Numerics;

namespace Encore.Engine.AR.Cameras;

/// <summary>One tracked camera frame: its pixels and what the tracker found in it.</summary>
public sealed class ARCameraFrame
{
    public ARCameraFrame(long sequence, long capturedTimestamp, int width, int height, byte[] rgba, IReadOnlyList<ImageObservation> images)
    {
        Sequence = sequence;
        CapturedTimestamp = capturedTimestamp;
        Width = width;
        Height = height;
        Rgba = rgba;
        Images = images;
    }

    /// <summary>Counts the frames captured since the camera opened, from 1.</summary>
    public long Sequence { get; }

    /// <summary>When the frame was captured, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    public long CapturedTimestamp { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>Each target the tracker knows: found in this frame, or lately lost.</summary>
    public IReadOnlyList<ImageObservation> Images { get; }
}

/// <summary>
/// A target in one frame. <see cref="State"/> is Tracking when it was found in this frame, Limited while it is
/// briefly lost (pose kept) and None once it counts as gone. The pose is in camera space (x right, y up, z
/// forward) with the tracked image's axes: up out of the picture, forward towards its top edge.
/// </summary>
public sealed record ImageObservation(string Name, TrackingState State, Pose CameraPose, Vector2 Size, Vector2[] Corners);
